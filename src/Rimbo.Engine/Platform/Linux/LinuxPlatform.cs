namespace Rimbo.Engine.Platform.Linux;

/// <summary>The Linux desktop's services: sysfs, DMI, the POSIX locale, systemd, xdg-open, the Secret Service, desktop notifications, the C library's heap.</summary>
public static class LinuxPlatform
{
    public static void Install()
    {
        Os.Power = new SysfsPowerSupply(SysfsPowerSupply.DefaultRoot);
        Os.Machine = new DmiMachineInfo();
        Os.Locale = new PosixLocale();
        Os.ScreenSleep = new ScreenSaverInhibitor(SessionBus.Default, new SystemdInhibitor());
        Os.PicturesFolder = XdgPictures.Folder;
        Os.ImageClipboard = new CommandImageClipboard();
        Os.Desktop = new XdgOpenLauncher();
        Os.User = new PasswdUserAccount();
        Os.OpenKeyring = SecretToolCredentialStore.TryOpen;
        Os.Reminders = LinuxReminders.ForThisSession();
        Os.NativeHeap = new GlibcHeap();
    }
}
