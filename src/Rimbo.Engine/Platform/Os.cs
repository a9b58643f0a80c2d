namespace Rimbo.Engine.Platform;

/// <summary>The battery as the operating system reports it.</summary>
public interface IPowerSupply
{
    (float Level, BatteryStatus Status) Read();
}

/// <summary>What the machine calls itself (shown in support mails and logs).</summary>
public interface IMachineInfo
{
    string Model { get; }

    /// <summary>
    /// An identifier of this machine for this app alone (32 hex digits; "" when the system has
    /// none): derived from the machine's own id, never that id itself, so it cannot be matched
    /// with what other programs report.
    /// </summary>
    string UniqueId { get; }
}

/// <summary>The user's language as the operating system's locale settings give it.</summary>
public interface ISystemLocale
{
    /// <summary>A two-letter code ("ja", "en", ...); "en" when nothing is set.</summary>
    string Language { get; }
}

/// <summary>Keeps the display from sleeping while held.</summary>
public interface IScreenSleepInhibitor
{
    bool Inhibited { get; }
    void Inhibit(bool on);
}

/// <summary>Puts a picture itself on the desktop's clipboard (image/png), for pasting into another program.</summary>
public interface IImageClipboard
{
    /// <summary>False when this desktop has no way to take an image.</summary>
    bool CopyPng(string path);
}

/// <summary>Hands a link or a folder to the desktop's own handler (browser, mail program, file manager).</summary>
public interface IDesktopLauncher
{
    /// <summary>Opens an already checked link or an existing folder; false when nothing could open it.</summary>
    bool Open(string target);
}

/// <summary>The account the process runs as, as the system's user database knows it.</summary>
public interface IUserAccount
{
    /// <summary>The account's home folder from the user database, or null when it has none.</summary>
    string? HomeFolder { get; }
}

/// <summary>The process's native heap (the C library's allocator).</summary>
public interface INativeHeap
{
    /// <summary>Gives the heap's free pages back to the system.</summary>
    void Trim();

    /// <summary>What the heap holds now; null when the allocator does not say.</summary>
    NativeHeapUsage? Usage();
}

/// <summary>
/// The native heap's account in bytes: handed out to callers (blocks mapped on their own
/// included), free but kept by the heap, and of the first, the blocks mapped on their own.
/// </summary>
public readonly record struct NativeHeapUsage(long InUseBytes, long FreeBytes, long MappedBytes);

/// <summary>
/// The operating system's services that the engine uses. Each is a small interface with one
/// implementation per operating system, and every implementation for Linux lives in
/// <c>Platform/Linux</c>: a port to another desktop adds its own folder and installs it here.
/// Tests may replace any member; <see cref="UseDefaults"/> puts the machine's own back.
/// </summary>
public static class Os
{
    public static IPowerSupply Power { get; set; } = null!;
    public static IMachineInfo Machine { get; set; } = null!;
    public static ISystemLocale Locale { get; set; } = null!;
    public static IScreenSleepInhibitor ScreenSleep { get; set; } = null!;
    /// <summary>The user's pictures folder (where shared pictures are kept).</summary>
    public static Func<string> PicturesFolder { get; set; } = null!;
    public static IImageClipboard ImageClipboard { get; set; } = null!;
    public static IDesktopLauncher Desktop { get; set; } = null!;
    public static IUserAccount User { get; set; } = null!;
    public static IReminderScheduler Reminders { get; set; } = null!;
    public static INativeHeap NativeHeap { get; set; } = null!;

    /// <summary>The desktop keyring when one answers, else null (the caller falls back to a private file).</summary>
    public static Func<ICredentialStore?> OpenKeyring { get; set; } = null!;

    static Os() => UseDefaults();

    public static void UseDefaults() => Linux.LinuxPlatform.Install();
}
