namespace Rimbo.Engine.Platform.Linux;

/// <summary>The model name from the DMI product name (PCs) or the device tree (boards), else the OS description.</summary>
public sealed class DmiMachineInfo : IMachineInfo
{
    private string? _model;

    public string Model => _model ??= ReadModel();

    private static string ReadModel()
    {
        foreach (var path in new[] { "/sys/class/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var s = File.ReadAllText(path).Trim('\0', ' ', '\n', '\r', '\t');
                    if (s.Length > 0) return s;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    }
}
