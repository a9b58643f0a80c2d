/*
 * Checks the links that Options builds for support mail and the FAQ. SupportMailBody turns a set
 * of facts into text, MailtoLink percent-encodes it into a link or returns null for a bad address,
 * and Shell.IsOpenable must accept the result. The FAQ tests depend on Settings, which is shared
 * state, so the test that sets it also clears it.
 */
using Rimbo.Engine.Platform;
using Rimbo.Game.ShopScreen;
using Xunit;

namespace Rimbo.Game.Tests.ShopScreen;

public sealed class SupportLinkTests
{
    /// <summary>
    /// The arguments are positional and reappear in the expected body: 14:30 on 7 March becomes
    /// 030714 (month, day, hour, no minutes), 2 and 10 become 2/10, and the three flags become YYN.
    /// </summary>
    private static readonly SupportMailFacts Example = new(
        "1.4.2", "ThinkPad X1", 1920, 1080, "Debian GNU/Linux 13", "Japanese",
        12, 340, 5, new DateTime(2025, 3, 7, 14, 30, 0), 2, 10,
        true, true, false, "AB12CD34", "an-1", "pl-9");

    [Fact]
    public void The_mail_body_has_its_fixed_lines_and_the_status_of_the_player()
    {
        Assert.Equal(
            "\n\n-----------------\n"
            + "AppVer      : 1.4.2p\n"
            + "Device   : ThinkPad X1,1920x1080\n"
            + "OS       : Debian GNU/Linux 13\n"
            + "Language : Japanese\n"
            + "Status : 12,340,5,030714,2/10,YYN\n"
            + "ID : AB12CD34/an-1/pl-9\n"
            + "-----------------\n\n",
            Options.SupportMailBody(Example));
    }

    /// <summary>
    /// Text is encoded as UTF-8 bytes in upper-case hex. A space must give %20, not +, and a raw
    /// &amp; or # would cut the body short.
    /// </summary>
    [Theory]
    [InlineData("About Tidora app", "a b", "About%20Tidora%20app", "a%20b")]
    [InlineData("x", "line1\nline2\r\n", "x", "line1%0Aline2%0D%0A")]
    [InlineData("Q&A?", "a=1&b=2?#%+", "Q%26A%3F", "a%3D1%26b%3D2%3F%23%25%2B")]
    [InlineData("เกี่ยวกับ", "日本語", "%E0%B9%80%E0%B8%81%E0%B8%B5%E0%B9%88%E0%B8%A2%E0%B8%A7%E0%B8%81%E0%B8%B1%E0%B8%9A", "%E6%97%A5%E6%9C%AC%E8%AA%9E")]
    [InlineData("-_.~", "AZaz09", "-_.~", "AZaz09")]
    public void Subject_and_body_are_percent_encoded_outside_the_unreserved_characters(string subject, string body, string encSubject, string encBody)
    {
        Assert.Equal("mailto:help@rimbo.example?subject=" + encSubject + "&body=" + encBody,
            Options.MailtoLink("help@rimbo.example", subject, body));
    }

    /// <summary>
    /// A ? or &amp; in the address would start or extend the link's query, for example adding a cc.
    /// Those, and anything without exactly one @, give null.
    /// </summary>
    [Theory]
    [InlineData("help@rimbo.example?cc=all@x.org")]
    [InlineData("help@rimbo.example&body=x")]
    [InlineData("no-at-sign")]
    [InlineData("a@b@c")]
    [InlineData("")]
    public void An_address_setting_that_could_change_the_link_is_refused(string address) =>
        Assert.Null(Options.MailtoLink(address, "s", "b"));

    [Fact]
    public void The_built_link_passes_the_safe_opener() =>
        Assert.True(Shell.IsOpenable(Options.MailtoLink("help@rimbo.example", "About", Options.SupportMailBody(Example))!));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(11, 12)]
    [InlineData(-3, 1)] // a first day in the future (the clock was changed) still counts as day 1
    public void The_day_number_counts_whole_calendar_days_from_the_first_and_is_at_least_one(int daysSince, int expected)
    {
        var now = new DateTime(2025, 3, 18, 0, 30, 0);
        // The first day is taken at 23:00 and now is 00:30, so elapsed time would count too few.
        // For 11, only ten full days have passed since 7 March 23:00, but the dates differ by 11,
        // giving 12. For -3, the sum -2 is raised to 1.
        Assert.Equal(expected, Options.DayNumber(now.Date.AddDays(-daysSince).AddHours(23), now));
    }

    [Theory]
    [InlineData("ja", "Japanese")]
    [InlineData("th_TH.UTF-8", "Thai")]
    [InlineData("id", "Indonesian")]
    public void The_system_language_is_named_in_English(string reported, string name) =>
        Assert.Equal(name, Options.EnglishLanguageName(reported));

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("th")]
    [InlineData("id")]
    public void Without_a_setting_the_FAQ_is_the_page_shipped_in_the_players_language(string language)
    {
        // Needs FaqUrl to be unset, or the link would not be a file.
        var link = Options.FaqAddress(language);
        var uri = new Uri(link);
        Assert.True(uri.IsFile);
        Assert.EndsWith("faq." + language + ".html", uri.LocalPath, StringComparison.Ordinal);
        Assert.True(File.Exists(uri.LocalPath));
        Assert.Contains("<html lang=\"" + language + "\"", File.ReadAllText(uri.LocalPath), StringComparison.Ordinal);
        Assert.True(Shell.IsOpenable(link), "the safe opener opens the shipped page");
    }

    [Fact]
    public void The_FAQ_setting_wins_and_Japanese_players_get_its_Japanese_page_when_there_is_one()
    {
        Settings.Set("FaqUrl", "https://rimbo.example/faq");
        try
        {
            Assert.Equal("https://rimbo.example/faq", Options.FaqAddress("ja"));
            Settings.Set("FaqUrlJa", "https://rimbo.example/ja/faq");
            Assert.Equal("https://rimbo.example/ja/faq", Options.FaqAddress("ja"));
            Assert.Equal("https://rimbo.example/faq", Options.FaqAddress("th"));
        }
        finally
        {
            // Null removes the settings even after a failed assertion, so the shipped page is the
            // answer again.
            Settings.Set("FaqUrl", null);
            Settings.Set("FaqUrlJa", null);
        }
    }
}
