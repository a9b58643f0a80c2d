using Tmds.DBus.Protocol;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>
/// The desktop portal's inhibition (<c>org.freedesktop.portal.Inhibit</c> of
/// <c>org.freedesktop.portal.Desktop</c>), which sandboxed and portal-only desktops offer in
/// place of the screen saver service. The call answers with a request object; the inhibition
/// holds until that object is closed, or until our bus connection ends.
/// </summary>
internal static class PortalInhibit
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string Interface = "org.freedesktop.portal.Inhibit";
    public const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>The portal's flag for the session going idle (1 log-out, 2 user switch, 4 suspend, 8 idle).</summary>
    public const uint Idle = 8;

    /// <summary>
    /// Asks the portal to keep the session from going idle; returns the request object's path,
    /// which <see cref="Close"/> takes to end it. The window is left unnamed (""): the platform
    /// layer does not know the game's window, and the portal accepts a request without one.
    /// </summary>
    public static string Inhibit(DBusConnection connection, string reason, TimeSpan timeout)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Inhibit", "sua{sv}", MessageFlags.None);
        writer.WriteString("");
        writer.WriteUInt32(Idle);
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["reason"] = VariantValue.String(reason),
            // A token of our own names the request object; letters and digits only.
            ["handle_token"] = VariantValue.String("rimbo" + Random.Shared.Next(1, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        });
        var call = connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null);
        return call.WaitAsync(timeout).GetAwaiter().GetResult();
    }

    /// <summary>Ends the inhibition held by the request object at <paramref name="handle"/>.</summary>
    public static void Close(DBusConnection connection, string handle, TimeSpan timeout)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, handle, RequestInterface, "Close", null, MessageFlags.None);
        connection.CallMethodAsync(writer.CreateMessage()).WaitAsync(timeout).GetAwaiter().GetResult();
    }
}
