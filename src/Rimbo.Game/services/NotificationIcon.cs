using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;

namespace Rimbo.Game.PlatformServices;

/// <summary>
/// The reminders' icon: the app's icon as a PNG in the cache folder, where the desktop's
/// notification service can read it even after the game has quit. Drawn again when missing.
/// </summary>
public static class NotificationIcon
{
    public const int Size = 128;

    /// <summary>The icon's absolute path, written first if needed; "" when it cannot be written (the reminder goes without).</summary>
    public static string Path()
    {
        var path = System.IO.Path.Combine(AppPaths.CacheDir, "icons", NotificationsManager.SmallIcon + ".png");
        if (File.Exists(path)) return path;
        try
        {
            var temp = path + ".tmp";
            Png.Save(AppIcon.Draw(Size), temp);
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the reminder icon could not be written: " + ex.Message);
            return "";
        }
    }
}
