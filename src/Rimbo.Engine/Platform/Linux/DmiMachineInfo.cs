namespace Rimbo.Engine.Platform.Linux;

/// <summary>The model name from the DMI product name (PCs) or the device tree (boards), else the OS description; the app's own id of the machine.</summary>
public sealed class DmiMachineInfo : IMachineInfo
{
    private string? _model, _uniqueId;

    public string Model => _model ??= ReadModel();

    public string UniqueId => _uniqueId ??= AppSpecificId(ReadMachineId());

    /// <summary>A keyed hash of the machine id (systemd's machine-id file), so the id never leaves the machine as it is.</summary>
    public static string AppSpecificId(string machineId)
    {
        if (machineId.Length == 0) return "";
        var hash = System.Security.Cryptography.HMACSHA256.HashData(System.Text.Encoding.ASCII.GetBytes(machineId), "Rimbo"u8);
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    private static string ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var s = File.ReadAllText(path).Trim();
                    if (s.Length > 0) return s;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return "";
    }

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
