using Tmds.DBus.Protocol;

namespace Rimbo.Engine.Platform.Linux;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus
/// (<c>org.freedesktop.Notifications.Notify</c>). Calls block until the service answers, at most
/// a few seconds: use them off the main thread.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    /// <summary>The "normal" level of the service's urgency hint: shown at once, kept in the list, not sticky.</summary>
    public const byte NormalUrgency = 1;

    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);
    private readonly SessionBus _bus;

    public FreedesktopNotifier(SessionBus bus) => _bus = bus;

    /// <summary>Why the last call failed ("" when it did not).</summary>
    public string LastError { get; private set; } = "";

    public uint? Show(DesktopNotification notification)
    {
        var n = notification;
        var connection = Connect();
        if (connection is null) return null;
        try
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
            writer.WriteString(n.AppName);
            writer.WriteUInt32(0); // a new notification, replacing none
            writer.WriteString(IconUri(n.IconPath));
            writer.WriteString(n.Title);
            writer.WriteString(n.Body);
            writer.WriteArray(Array.Empty<string>()); // no actions
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            writer.WriteVariantByte(NormalUrgency);
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1); // the service's own display time
            var call = connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
            var id = call.WaitAsync(CallTimeout).GetAwaiter().GetResult();
            LastError = "";
            return id;
        }
        catch (Exception ex) // no notification service, an error reply, a lost bus: the notification is not shown
        {
            LastError = ex.Message;
            return null;
        }
    }

    public void Close(uint id)
    {
        var connection = Connect();
        if (connection is null) return;
        try
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
            writer.WriteUInt32(id);
            connection.CallMethodAsync(writer.CreateMessage()).WaitAsync(CallTimeout).GetAwaiter().GetResult();
        }
        catch (Exception ex) // already closed by the player, or the service is gone: nothing left to close
        {
            LastError = ex.Message;
        }
    }

    /// <summary>The icon as the service takes it: a file:// URI of the picture, or "" for none.</summary>
    public static string IconUri(string iconPath) =>
        string.IsNullOrEmpty(iconPath) ? "" : new Uri(Path.GetFullPath(iconPath)).AbsoluteUri;

    private DBusConnection? Connect()
    {
        var connection = _bus.ConnectAsync().GetAwaiter().GetResult();
        if (connection is null) LastError = _bus.LastError;
        return connection;
    }
}
