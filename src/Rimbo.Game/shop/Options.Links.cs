using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Rimbo.Engine.Platform;
using Rimbo.Game.Core;
using Rimbo.Game.MainScreen;
using Rimbo.Game.PlatformServices;

namespace Rimbo.Game.ShopScreen;

/// <summary>What the support mail reports about the app, the machine and the player.</summary>
public readonly record struct SupportMailFacts(
    string AppVersion, string Model, int ScreenWidth, int ScreenHeight, string OsDescription, string SystemLanguage,
    int DayNumber, int Coins, int FishCount, DateTime RewardWatchDate, int RewardWatchCount, int RewardMaxCount,
    bool ClockSynchronised, bool HalfSingleChannel, bool HalfFourChannel,
    string TransferCode, string AnalyticsId, string PlayerId);

// The links of the screen: the FAQ page, the support mail, the maker's other apps, data transfer.
public partial class Options
{
    /// <summary>The folder beside the executable that holds the FAQ pages ("faq/faq.en.html", ...).</summary>
    public const string FaqFolder = "faq";

    /// <summary>Opens a link with the desktop's handler (the platform's safe opener unless a test sets another).</summary>
    public static Func<string, bool> OpenLink = Shell.OpenUrl;

    public void OnClickFAQ()
    {
        AnalyticsManager.instance?.Log("ClickFAQ");
        OpenLink(FaqAddress(DataManager.language));
        ClickSound();
    }

    /// <summary>
    /// The FAQ page for a language: the "FaqUrl" setting (the "FaqUrlJa" one in Japanese, when
    /// set), else the page shipped beside the executable in that language, else its English page.
    /// </summary>
    public static string FaqAddress(string language)
    {
        if (language == "ja" && FAQ_URL_JA.Length > 0) return FAQ_URL_JA;
        if (FAQ_URL.Length > 0) return FAQ_URL;
        var dir = Path.Combine(AppContext.BaseDirectory, FaqFolder);
        var page = Path.Combine(dir, "faq." + language + ".html");
        if (!File.Exists(page)) page = Path.Combine(dir, "faq.en.html");
        return new Uri(page).AbsoluteUri;
    }

    public void OnClickMoreApps()
    {
        AnalyticsManager.instance?.Log("ClickMoreApps");
        if (MORE_APPS_URL.Length > 0) OpenLink(MORE_APPS_URL);
        ClickSound();
    }

    public void OnClickDataTransfer()
    {
        AnalyticsManager.instance?.Log("ClickDataTransfer");
        DataTransferPopup.Show();
        ClickSound();
    }

    public void OnClickContact()
    {
        string subject = LanguageHelper.GetText(TextType.OptionsMailTitle);
        string body = SupportMailBody(CurrentMailFacts());
        if (MailtoLink(MAIL_ADRESS, subject, body) is { } link) OpenLink(link);
        else Log.Warning("the support address setting is not a plain e-mail address: " + MAIL_ADRESS);
        ClickSound();
    }

    /// <summary>
    /// "mailto:" + the address + "?subject=" + subject + "&amp;body=" + body, subject and body
    /// percent-encoded as URI data (everything outside the unreserved characters is escaped,
    /// UTF-8 first). Null when the address is not a plain address that could not change the link.
    /// </summary>
    public static string? MailtoLink(string address, string subject, string body)
    {
        if (!IsPlainAddress(address)) return null;
        return "mailto:" + address + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
    }

    private static bool IsPlainAddress(string a)
    {
        int at = a.IndexOf('@');
        if (at <= 0 || at != a.LastIndexOf('@') || at == a.Length - 1) return false;
        foreach (char c in a)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '@' or '.' or '-' or '_' or '+')) return false;
        return true;
    }

    /// <summary>The body of the support mail, line by line, each line ending with "\n".</summary>
    public static string SupportMailBody(SupportMailFacts f)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        void Line(string s) => sb.Append(s).Append('\n');
        Line("");
        Line("");
        Line("-----------------");
        Line("AppVer      : " + f.AppVersion + "p");
        Line("Device   : " + f.Model + "," + f.ScreenWidth.ToString(inv) + "x" + f.ScreenHeight.ToString(inv));
        Line("OS       : " + f.OsDescription);
        Line("Language : " + f.SystemLanguage);
        Line("Status : " + string.Join(",",
            f.DayNumber.ToString(inv), f.Coins.ToString(inv), f.FishCount.ToString(inv),
            f.RewardWatchDate.ToString("MMddHH", inv),
            f.RewardWatchCount.ToString(inv) + "/" + f.RewardMaxCount.ToString(inv),
            YN(f.ClockSynchronised) + YN(f.HalfSingleChannel) + YN(f.HalfFourChannel)));
        Line("ID : " + f.TransferCode + "/" + f.AnalyticsId + "/" + f.PlayerId);
        Line("-----------------");
        Line("");
        return sb.ToString();
    }

    private static string YN(bool b) => b ? "Y" : "N";

    /// <summary>The facts of this run for the support mail.</summary>
    public SupportMailFacts CurrentMailFacts()
    {
        var device = (main ?? Main.instance)?.device;
        return new SupportMailFacts(
            UIManager.instance?.appVersion ?? typeof(Options).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            Device.Model, Device.ScreenWidth, Device.ScreenHeight, RuntimeInformation.OSDescription,
            EnglishLanguageName(Device.Language),
            DayNumber(DataManager.start_time, TimeServer.currentDate), DataManager.UserGold, DataManager.player_fish_list.Count,
            DataManager.reward_watch_date, DataManager.reward_watch_count, DataManager.RewardMaxCount,
            TimeServer.succeeded, device?.SupportsHalfSingleChannelRandomWrite ?? false, device?.SupportsHalfFourChannelRandomWrite ?? false,
            DataManager.transferCode, AnalyticsManager.instance?.id ?? "", GameLinks.PlayerId?.Invoke() ?? "");
    }

    /// <summary>The English name of a system language ("ja" gives "Japanese"); "Unknown" for a code not listed.</summary>
    public static string EnglishLanguageName(string reported)
    {
        var code = LanguageHelper.GetLanguageCode(reported);
        foreach (var (name, c) in LanguageHelper.languageCodes)
            if (c == code) return name;
        return "Unknown";
    }
}
