/*
 * Pins down what the static DataManager stores, derives and falls back to. A test usually builds a
 * CoreWorld, which supplies the clock and the save path, sets properties, calls Restart and reads
 * them again, so that the second read has to come from storage. Some tests also open the save file
 * through KeyValueFile, to tell a stored key from a default made up on reading. Satiety and the
 * daily reward count depend on stored dates and the clock, so their tests shift one or the other
 * and check the outcome.
 */
using Rimbo.Engine.Storage;
using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel. DataManager, TimeServer and
/// LanguageHelper keep static state, so a test class that touches them outside this collection
/// could change values in the middle of a test.
/// </summary>
[Collection("statics")]
public sealed class DataManagerTests
{
    [Fact]
    public void A_first_start_reads_the_defaults_and_owns_one_tank()
    {
        using var w = new CoreWorld();

        Assert.Equal(0, DataManager.UserGold);
        Assert.Equal(1, DataManager.BGM);
        Assert.True(DataManager.waterSound);
        Assert.True(DataManager.NeverSleep);
        Assert.Equal(0, DataManager.Orientation);
        Assert.Equal(1, DataManager.AutoFeed);
        Assert.Equal(TUTORIL_STATUS.P0_INTRO_MESSAGE, DataManager.tutorial_status);
        var tank = Assert.Single(DataManager.tank_list);
        Assert.Equal((0, 0), (tank.bg_type, tank.deco));
        Assert.Empty(DataManager.player_fish_list);
        Assert.Equal(w.LocalNow.AddDays(-3.5), DataManager.cleanup_date); // cleanness 50
        // At 0.48 hours a point, a reading of 50 matches a last full feeding 24 hours ago.
        Assert.Equal(50, DataManager.satiety_rate);

        // The one tank is stored; the dates that default to "now" are not.
        w.Restart();
        // The file is opened directly because DataManager would answer with "now" for a missing
        // date, which looks the same as a stored one.
        var file = new KeyValueFile(w.SavePath);
        Assert.True(file.KeyExists("tank_list"));
        Assert.False(file.KeyExists("start_time"));
        Assert.False(file.KeyExists("grow_date"));
        Assert.Single(DataManager.tank_list);
    }

    /// <summary>
    /// The full 100 points last 48 hours: 4.8 / 0.48 = 10 points lost gives 90, and 47.52 / 0.48 =
    /// 99 gives 1. Both ends are clamped, so 100 hours still reads 0 and a feeding three hours in
    /// the future reads 100.
    /// </summary>
    [Theory]
    [InlineData(0.0, 100)]
    [InlineData(4.8, 90)]
    [InlineData(24.0, 50)]
    [InlineData(47.52, 1)]
    [InlineData(48.0, 0)]
    [InlineData(100.0, 0)]
    [InlineData(-3.0, 100)]
    public void Satiety_falls_one_point_per_048_hours_after_a_full_feeding(double hours, int expected)
    {
        using var w = new CoreWorld();
        DataManager.feed_date = w.LocalNow.AddHours(-hours);
        Assert.Equal(expected, DataManager.satiety_rate);
    }

    /// <summary>
    /// After 10.08 hours 21 points are gone, which is below the limit of 80, so feed_date becomes
    /// now minus 9.6 hours, the moment that corresponds to exactly 20 lost points. At 9.6 hours the
    /// value is on the limit and the date must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(10.08, 80, true)]   // would read 79
    [InlineData(40.0, 80, true)]
    [InlineData(9.6, 80, false)]    // already 80: nothing moves
    [InlineData(2.0, 96, false)]
    public void Automatic_feeding_keeps_satiety_at_80_by_moving_feed_date(double hours, int expected, bool moved)
    {
        using var w = new CoreWorld();
        DataManager.AutoFeed = 2;
        var fed = w.LocalNow.AddHours(-hours);
        DataManager.feed_date = fed;

        // The rate is read first and the date compared afterwards, so the test sees the date that
        // the read leaves behind.
        Assert.Equal(expected, DataManager.satiety_rate);
        var expectedDate = moved ? w.LocalNow.AddHours(-9.6) : fed;
        Assert.Equal(expectedDate, DataManager.feed_date);
        // If the moved date lived only in memory, the old one would come back here.
        w.Restart();
        Assert.Equal(expectedDate, DataManager.feed_date);
        Assert.Equal(expected, DataManager.satiety_rate);
    }

    /// <summary>
    /// 60 hours would cost 125 points and is clamped to 0, while 33.6 hours costs 70 and leaves 30.
    /// Only the first of these counts as starved.
    /// </summary>
    [Theory]
    [InlineData(60.0, true)]    // starved (0): feeding restarts the growth period
    [InlineData(33.6, false)]   // at 30: it does not
    public void Raising_satiety_writes_grow_date_only_from_zero(double hoursSinceFull, bool growDateWritten)
    {
        using var w = new CoreWorld();
        DataManager.feed_date = w.LocalNow.AddHours(-hoursSinceFull);
        // Moving the clock by a minute separates the "now" of the write below from the "now" used
        // to prepare feed_date.
        w.UtcNow = w.UtcNow.AddMinutes(1);

        DataManager.satiety_rate = 100;

        Assert.Equal(100, DataManager.satiety_rate);
        Assert.Equal(w.LocalNow, DataManager.feed_date);
        w.Restart();
        var file = new KeyValueFile(w.SavePath);
        // The key itself is checked, since grow_date reads as the current time when nothing is
        // stored and its value alone would prove nothing.
        Assert.Equal(growDateWritten, file.KeyExists("grow_date"));
        if (growDateWritten) Assert.Equal(w.LocalNow, DataManager.grow_date);
    }

    [Fact]
    public void Writing_zero_satiety_writes_nothing()
    {
        using var w = new CoreWorld();
        DataManager.satiety_rate = 0;
        // Either outcome is accepted: no save file at all, or a save file without feed_date. The
        // existence check comes first so that a missing file is never opened.
        Assert.False(File.Exists(w.SavePath) && new KeyValueFile(w.SavePath).KeyExists("feed_date"));
    }

    [Fact]
    public void The_reward_count_resets_on_a_new_day_only_once_the_clock_is_synchronised()
    {
        using var w = new CoreWorld();
        // A date of yesterday and a count of 5 are stored, then the restart makes the count come
        // from storage while the clock is not yet synchronised.
        DataManager.reward_watch_date = w.LocalNow.AddDays(-1);
        DataManager.reward_watch_count = 5;
        w.Restart();

        Assert.Equal(5, DataManager.reward_watch_count); // not synchronised: yesterday's count stays

        TimeServer.MarkSucceeded();
        Assert.Equal(0, DataManager.reward_watch_count);
        DataManager.reward_watch_count = 2;
        Assert.Equal(2, DataManager.reward_watch_count); // same day: no second reset

        w.Restart();
        Assert.Equal(2, DataManager.reward_watch_count);
        // The reset also moved the date from yesterday to now. Without that, the count of 2 would
        // be cleared again on a later read.
        Assert.Equal(w.LocalNow, DataManager.reward_watch_date);
    }

    [Fact]
    public void A_first_read_of_the_reward_date_starts_the_count_today()
    {
        using var w = new CoreWorld();
        Assert.Equal(w.LocalNow, DataManager.reward_watch_date);
        w.Restart();
        var file = new KeyValueFile(w.SavePath);
        Assert.Equal(w.LocalNow, file.Load("reward_watch_date", DateTime.MinValue));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, file.Load("reward_watch_count", -1));
    }

    [Fact]
    public void Start_time_keeps_the_first_value_ever_written()
    {
        using var w = new CoreWorld();
        var first = w.LocalNow.AddDays(-10);
        Assert.Equal(w.LocalNow, DataManager.start_time); // a stand-in, not written
        // The first write sticks and the next one is ignored without an error. The write after the
        // restart is ignored too, so the rule rests on the stored value and not on a flag in
        // memory.
        DataManager.start_time = first;
        DataManager.start_time = w.LocalNow;
        Assert.Equal(first, DataManager.start_time);

        w.Restart();
        DataManager.start_time = w.LocalNow.AddDays(5);
        Assert.Equal(first, DataManager.start_time);
    }

    /// <summary>
    /// Korean and the empty string fall back to English just like a language the game does not
    /// list. The restart makes the value pass through storage before it is read.
    /// </summary>
    [Theory]
    [InlineData("fr", "en")]
    [InlineData("ko", "en")]
    [InlineData("", "en")]
    [InlineData("th", "th")]
    [InlineData("ja", "ja")]
    [InlineData("id", "id")]
    public void A_stored_language_other_than_the_four_reads_as_english(string stored, string read)
    {
        using var w = new CoreWorld();
        DataManager.language = stored;
        w.Restart();
        Assert.Equal(read, DataManager.language);
    }

    [Theory]
    [InlineData("Korean", "en")]
    [InlineData("Thai", "th")]
    [InlineData("Japanese", "ja")]
    [InlineData("French", "en")]
    public void Without_a_stored_language_the_system_language_decides(string system, string read)
    {
        using var w = new CoreWorld();
        // The lookup is a static delegate shared with other tests, so it is put back in the
        // finally block even when the assertion fails.
        var before = LanguageHelper.systemLanguage;
        LanguageHelper.systemLanguage = () => system;
        try { Assert.Equal(read, DataManager.language); }
        finally { LanguageHelper.systemLanguage = before; }
    }

    /// <summary>
    /// The smaller of the written value and 4 is kept: 7 becomes 4, while 4 and 2 pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(7, 4)]
    [InlineData(4, 4)]
    [InlineData(2, 2)]
    public void DecoMax_is_capped_at_the_number_of_decorations(int written, int stored)
    {
        using var w = new CoreWorld();
        DataManager.DecoMax = written;
        w.Restart();
        Assert.Equal(stored, DataManager.DecoMax);
    }

    [Fact]
    public void Every_setting_survives_a_restart_with_its_type()
    {
        using var w = new CoreWorld();
        // The extra 1234567 ticks are 0.1234567 seconds, so a date format that keeps only
        // milliseconds would fail the comparison below.
        var clean = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Local).AddTicks(1234567);
        DataManager.UserGold = 12345;
        DataManager.isClockMode = true;
        DataManager.waterSound = false;
        DataManager.BGM = 7;
        DataManager.tutorial_status = TUTORIL_STATUS.P2_FEED;
        DataManager.cleanup_date = clean;
        // Index 1 is the tank added on the next line, after the one tank of a first start. The
        // bg_type and deco read after the restart therefore have to be 5 and 2, not the zeros of
        // tank 0.
        DataManager.current_tank_id = 1;
        DataManager.AddTank(5, 2);
        var fish = DataManager.AddPlayerFish("c2_17", clean, 1.2345f, 1);
        DataManager.SavePlayerFishList();
        DataManager.whatsNewVersion = "1.2.3";

        w.Restart();
        Assert.Equal(12345, DataManager.UserGold);
        Assert.Equal(12345, DataManager.UserGoldView);
        Assert.True(DataManager.isClockMode);
        Assert.False(DataManager.waterSound);
        Assert.Equal(7, DataManager.BGM);
        Assert.Equal(TUTORIL_STATUS.P2_FEED, DataManager.tutorial_status);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assertion.
        Assert.Equal(clean.Ticks, DataManager.cleanup_date.Ticks);
        Assert.Equal(DateTimeKind.Local, DataManager.cleanup_date.Kind);
        Assert.Equal((5, 2), (DataManager.bg_type, DataManager.deco));
        var back = Assert.Single(DataManager.player_fish_list);
        Assert.Equal(("c2_17", clean, 1.2345f, 1), (back.fish_type_id, back.born_date, back.body_scale, back.tank_id));
        Assert.Equal("1.2.3", DataManager.whatsNewVersion);
    }

    [Theory]
    [InlineData(true)]  // replaced, as a restore from a backup does
    [InlineData(false)] // deleted, as clearing all data does
    public void A_save_file_replaced_or_deleted_while_running_does_not_get_the_old_entries_back(bool replaced)
    {
        // Values are written first so that DataManager has entries in use when the file changes
        // beneath it. Flushing those entries with the next write would undo a restore or bring
        // deleted data back.
        using var w = new CoreWorld();
        DataManager.UserGold = 100;
        DataManager.BGM = 3;
        DataManager.AddTank(4, 1);
        if (replaced)
        {
            var elsewhere = new KeyValueFile(Path.Combine(w.Dir, "download", DataManager.SaveFileName));
            elsewhere.Save("UserGold", 5000);
            elsewhere.Save("transferCode", "T-123");
            elsewhere.Save("whatsNewVersion", "2.0");
            File.Copy(elsewhere.Path, w.SavePath, overwrite: true);
        }
        else DataManager.ClearAllData();

        // This write must add its key to whatever is on disk now. In the replaced case UserGold
        // stays 5000, not 100, and in the deleted case it is missing and loads as 0.
        DataManager.custom_fish_id = 9; // a write before the restart the game asks for

        var file = new KeyValueFile(w.SavePath);
        Assert.Equal(9, file.Load("custom_fish_id", 0));
        Assert.False(file.KeyExists("BGM"));
        Assert.False(file.KeyExists("tank_list"));
        Assert.Equal(replaced ? 5000 : 0, file.Load("UserGold", 0));
        Assert.Equal(replaced ? "T-123" : "", DataManager.transferCode);
        Assert.Equal(replaced ? "2.0" : "", DataManager.whatsNewVersion);
    }

    [Fact]
    public void Credentials_stay_out_of_the_save_file_and_the_log()
    {
        using var w = new CoreWorld();
        // An ordinary setting gives the save file some content, so there is something to search
        // for leaked credentials.
        DataManager.UserGold = 1;
        DataManager.username = "ID-4711-secret";
        DataManager.password = "pw-very-secret";
        // Reading is exercised as well as writing, so a log entry made by either would be caught.
        // Both values contain "secret", which lets one search cover them.
        _ = DataManager.username;

        w.Restart();
        Assert.Equal(("ID-4711-secret", "pw-very-secret"), (DataManager.username, DataManager.password));
        w.Host.StepFrames(5); // the start-up, which logs the player id
        var save = File.ReadAllText(w.SavePath);
        Assert.DoesNotContain("secret", save, StringComparison.Ordinal);
        Assert.False(w.LoggedContaining("secret"));
        // Single also fails if a second file whose name starts with "credentials" is left in the
        // folder. The mode must be read and write for the owner only; Windows has no Unix file
        // modes, so the check is skipped there.
        var cred = Directory.GetFiles(w.Dir, "credentials*").Single();
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(cred));
    }

    /// <summary>
    /// The values fit 2000 plus 100 for each fish beyond five, capped at 4000: 24 fish give 2000 +
    /// 19 * 100 = 3900, and the cap is reached at 25.
    /// </summary>
    [Theory]
    [InlineData(0, 2000)]
    [InlineData(5, 2000)]
    [InlineData(6, 2100)]
    [InlineData(24, 3900)]
    [InlineData(25, 4000)]
    [InlineData(26, 4000)]
    public void The_fish_price_follows_the_number_of_fish(int fishCount, int price)
    {
        using var w = new CoreWorld();
        for (int i = 0; i < fishCount; i++) DataManager.AddPlayerFish("f1_011", w.LocalNow, 1f, 0);
        Assert.Equal(price, DataManager.GetFishPrice());
    }

    /// <summary>
    /// The price rises evenly from 2000 at scale 1.0 to 3000 at 1.6. A scale of 1.15 is a quarter
    /// of the way, hence 2250.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 2000)]
    [InlineData(1.15f, 2250)]
    [InlineData(1.3f, 2500)]
    [InlineData(1.6f, 3000)]
    public void The_sell_price_follows_the_size(float scale, int price)
    {
        Assert.Equal(price, DataManager.GetSellPrice("f1_011", scale));
    }

    [Fact]
    public void Tank_and_decoration_prices_follow_what_is_owned()
    {
        using var w = new CoreWorld();
        Assert.Equal(3000, DataManager.GetTankPrice());
        Assert.Equal(400, DataManager.GetDecoPrice());
        for (int i = 0; i < 8; i++) DataManager.AddTank(0, 0);
        DataManager.DecoMax = 3;
        // Eight more tanks make nine, and the price has gone from 3000 to 7000, which is 500 for
        // each added tank.
        Assert.Equal(7000, DataManager.GetTankPrice());
        Assert.Equal(1600, DataManager.GetDecoPrice());
    }

    [Fact]
    public void Fish_are_counted_per_tank_and_fish_of_missing_tanks_are_not()
    {
        using var w = new CoreWorld();
        DataManager.AddTank(1, 0);
        foreach (var t in new[] { 0, 1, 1, 7 }) DataManager.AddPlayerFish("f1_011", w.LocalNow, 1f, t);
        // The counts are filled in by this call, so it has to follow the adding of the fish. The
        // fish in tank 7 has no tank to count towards and must be passed over without an
        // exception.
        DataManager.CulcAllTankDensity();
        Assert.Equal(new[] { 1, 2 }, DataManager.tank_list.Select(t => t.fishCount));
    }
}
