using Rimbo.Engine.Platform;

namespace Rimbo.Game.PlatformServices;

/// <summary>The base address of one of the game's services, from a setting.</summary>
public static class ServiceAddress
{
    /// <summary>
    /// An absolute http(s) address from <paramref name="setting"/> ("host", "host:port" or a full
    /// address), or none: empty means the service is not used, anything else is refused with a warning.
    /// </summary>
    public static Uri? From(string setting, string what)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        var text = setting.Trim();
        if (!text.Contains("://", StringComparison.Ordinal)) text = "http://" + text;
        if (Uri.TryCreate(text.TrimEnd('/') + "/", UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            && uri.Host.Length > 0 && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.UserInfo))
            return uri;
        Log.Warning("the " + what + " setting is not an http address; that service is off");
        return null;
    }
}
