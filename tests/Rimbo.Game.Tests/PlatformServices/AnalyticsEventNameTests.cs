/*
 * Searches the game's C# sources as text for the name of each usage event, and for its parameter
 * where one is listed. The sources are found by walking up from the test's output folder to the
 * solution file, then joined into one string that the cases share. No game code is run, so a case
 * shows that the spelling occurs in the source and not that the event is sent at a given moment.
 */
using Xunit;

namespace Rimbo.Game.Tests.PlatformServices;

/// <summary>
/// Every usage event the game promises is sent by name from its code, spelled as the event table
/// has it: a misspelt or forgotten event would silently never reach the statistics.
/// </summary>
public sealed class AnalyticsEventNameTests
{
    /// <summary>
    /// Lazy reads the files once for the whole table of cases. If the reading fails, the same
    /// exception is kept and reported by the later cases too.
    /// </summary>
    private static readonly Lazy<string> GameSource = new(() =>
    {
        // GetDirectoryName returns null above the root, which ends the walk; the assertion then
        // reports that no solution folder was found.
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Rimbo.sln"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        // Generated files under obj are left out, so that only written source can satisfy a case.
        return string.Concat(Directory.EnumerateFiles(Path.Combine(dir!, "src", "Rimbo.Game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(File.ReadAllText));
    });

    /// <summary>
    /// A null parameter means that only the name is looked for; it does not assert that the event
    /// has no parameter.
    /// </summary>
    [Theory]
    [InlineData("ClickOption", null)]
    [InlineData("ClickOptionClose", null)]
    [InlineData("ClickShop", "orientation")]
    [InlineData("ClickShopClose", null)]
    [InlineData("ClickShare", "orientation")]
    [InlineData("ClickPaint", null)]
    [InlineData("ClickPaintClose", null)]
    [InlineData("ClickClock", null)]
    [InlineData("ClickClockClose", null)]
    [InlineData("ClickCleanup", null)]
    [InlineData("GotLuckyCoin", "count")]
    [InlineData("ClickRewardAdGrew", null)]
    [InlineData("ClickRewardAdNotEnough", null)]
    [InlineData("ClickRewardAdShop", "watch_count")]
    [InlineData("ClickReloadShop", null)]
    [InlineData("BoughtFish", "message")]
    [InlineData("DecoPurchased", null)]
    [InlineData("TankPurchased", null)]
    [InlineData("ClickReloadFishSelect", null)]
    [InlineData("FirstFish", "message")]
    [InlineData("OnClickOrientation", null)]
    [InlineData("ClickFAQ", null)]
    [InlineData("ClickMoreApps", null)]
    [InlineData("ClickDataTransfer", null)]
    [InlineData("Sold", "message")]
    [InlineData("ClickDataTransferBackup", null)]
    [InlineData("ClickDataTransferRestore", null)]
    [InlineData("ClickDataTransferCancel", null)]
    [InlineData("Upload", "message")]
    [InlineData("Download", "message")]
    [InlineData("Exception", "message")]
    [InlineData("RewardedAdFailedToLoad", "message")]
    [InlineData("RewardedAdFailedToShow", "message")]
    [InlineData("RewardAdOpening", "message")]
    [InlineData("DailyLimitReached", "day")]
    [InlineData("RewardAdShowSekon", null)]
    [InlineData("SekonAdRewardClose", null)]
    [InlineData("SekonAdInitFailed", "message")]
    [InlineData("SekonAdFailedToLoad", "message")]
    [InlineData("SekonAdShowFailure", "message")]
    public void Each_event_is_sent_by_its_name_with_its_parameter(string name, string? parameter)
    {
        // The screens' click helper adds the orientation parameter when asked to.
        var src = GameSource.Value.Replace("withOrientation: true", "\"orientation\"", StringComparison.Ordinal);
        // The quotes belong to the search text, so "ClickShop" is not satisfied by
        // "ClickShopClose".
        Assert.Contains("\"" + name + "\"", src, StringComparison.Ordinal);
        // Name and parameter must stand side by side as literals, separated by a comma and one
        // space. After the replacement above, "ClickShop", withOrientation: true reads
        // "ClickShop", "orientation" and matches too.
        if (parameter is not null) Assert.Contains("\"" + name + "\", \"" + parameter + "\"", src, StringComparison.Ordinal);
    }
}
