/*
 * Feeds hand-made save files to DataManager and checks that what it reads is usable, and in
 * several tests that a warning tells of the repair. The order matters: a CoreWorld is created
 * first to point the app at an empty folder, then the file is written, and only then is
 * DataManager read, because it caches what it has read. Fish and Tanks build the JSON fragments.
 * Where a repair has to be stored, Restart drops the cached values so that the file is read again.
 * The last test sets its odd dates through DataManager instead of a file.
 */
using Rimbo.Engine.Platform;
using Rimbo.Engine.Storage;
using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.Core;

/// <summary>Saves damaged or edited by hand are read sanely: nothing in them can freeze, crash or empty the aquarium.</summary>
[Collection("statics")]
public sealed class DamagedSaveTests
{
    /// <summary>
    /// The scale goes in unquoted, so a caller can pass a number or, with its own quotes, a string
    /// such as "NaN"; the date is quoted here. In a $$ raw string only doubled braces insert a
    /// value, and single ones are JSON.
    /// </summary>
    private static string Fish(int tank, string scale = "1.2", string born = "2025-06-01T00:00:00.0000000Z") =>
        $$"""{ "fish_type_id": "f1_011", "born_date": "{{born}}", "body_scale": {{scale}}, "tank_id": {{tank}} }""";

    /// <summary>
    /// Each tank has bg_type 3, so a test that reads 3 back knows it reached a stored tank.
    /// </summary>
    private static string Tanks(int count) =>
        "{ \"list\": [" + string.Join(",", Enumerable.Repeat("{ \"bg_type\": 3, \"deco\": 0 }", count)) + "] }";

    /// <summary>
    /// The allowed range is 1 to 1.6. Values above it, infinity included, read as 1.6; values below
    /// it and NaN read as 1; 1.37 lies inside and stays as it is.
    /// </summary>
    [Theory]
    [InlineData("1e9", 1.6f)]
    [InlineData("\"Infinity\"", 1.6f)]
    [InlineData("\"NaN\"", 1f)]
    [InlineData("\"-Infinity\"", 1f)]
    [InlineData("-3", 1f)]
    [InlineData("0.5", 1f)]
    [InlineData("1.37", 1.37f)]
    public void A_stored_scale_reads_inside_the_range_growth_can_give(string stored, float read)
    {
        using var w = new CoreWorld();
        // Two fish with the same bad scale, so the count below also proves that one load gives one
        // warning, not one for each fish.
        File.WriteAllText(w.SavePath, $$"""{ "player_fish_list": { "list": [ {{Fish(0, stored)}}, {{Fish(0, stored)}} ] } }""");

        Assert.All(DataManager.player_fish_list, fd => Assert.Equal(read, fd.body_scale));
        int warnings = w.Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains("body scale outside", StringComparison.Ordinal));
        Assert.Equal(read == 1.37f ? 0 : 1, warnings);

        // The growth report can never be negative or absurd.
        FishData.CheckSize();
        // CheckSize has to run first to work out the sizes. The limits stand in the same ratio as
        // the scales: 80 / 50 = 1.6.
        Assert.InRange(FishData.max_mm, 50f, 80f);
        Assert.InRange(FishData.min_mm, 50f, 80f);
    }

    /// <summary>
    /// Ids count from 0, so with two tanks only 0 and 1 are valid, and the case of 2 tests the
    /// first id past the end.
    /// </summary>
    [Theory]
    [InlineData(99, 2)]
    [InlineData(-1, 2)]
    [InlineData(5, 1)]
    [InlineData(2, 2)]
    public void A_current_tank_id_that_names_no_tank_reads_as_0(int stored, int tanks)
    {
        using var w = new CoreWorld();
        File.WriteAllText(w.SavePath, $$"""{ "current_tank_id": { "int": {{stored}} }, "tank_list": {{Tanks(tanks)}} }""");

        Assert.Equal(0, DataManager.current_tank_id);
        Assert.Equal(3, DataManager.bg_type); // the tank on screen is a real one
        Assert.True(w.LoggedContaining($"current_tank_id {stored} names no tank", LogType.Warning));
    }

    [Fact]
    public void A_current_tank_id_inside_the_list_is_kept()
    {
        using var w = new CoreWorld();
        File.WriteAllText(w.SavePath, $$"""{ "current_tank_id": { "int": 1 }, "tank_list": {{Tanks(2)}} }""");
        Assert.Equal(1, DataManager.current_tank_id);
    }

    /// <summary>
    /// The rebuilt count is the highest tank id among the fish plus one, with a limit of 10: ids 0,
    /// 1, 2 give 3, ids 2, 0 also give 3, and ids 4, 30 would give 31 but stop at 10.
    /// </summary>
    [Theory]
    [InlineData("{ \"list\": 7 }", new[] { 0, 1, 2 }, 3)]
    [InlineData("{ \"string\": \"tanks\" }", new[] { 2, 0 }, 3)]
    [InlineData("{ \"list\": [ 1, 2 ] }", new[] { 0, 1 }, 2)]   // no record in it can be read
    [InlineData("{ \"list\": 7 }", new[] { 4, 30 }, 10)]       // at most as many tanks as a player can own
    public void An_unreadable_tank_list_is_rebuilt_with_a_tank_for_every_fish(string tankEntry, int[] fishTanks, int rebuilt)
    {
        using var w = new CoreWorld();
        var fish = string.Join(",", fishTanks.Select(t => Fish(t)));
        File.WriteAllText(w.SavePath, $$"""{ "tank_list": {{tankEntry}}, "player_fish_list": { "list": [ {{fish}} ] } }""");

        Assert.Equal(rebuilt, DataManager.tank_list.Count);
        var kept = DataManager.player_fish_list;
        Assert.Equal(fishTanks.Length, kept.Count);
        // No fish is lost when the limit cuts the list short. With 10 tanks, the fish of tank 4
        // stays there and the fish of tank 30 moves to tank 0.
        Assert.Equal(fishTanks.Select(t => t < rebuilt ? t : 0), kept.Select(f => f.tank_id));
        Assert.True(w.LoggedContaining("the stored tank list could not be read", LogType.Warning));

        // The rebuilt list is stored: the next run finds the same tanks.
        w.Restart();
        Assert.Equal(rebuilt, DataManager.tank_list.Count);
    }

    [Fact]
    public void A_fish_of_a_tank_that_does_not_exist_is_shown_in_tank_0()
    {
        using var w = new CoreWorld();
        // With two tanks, id 1 is valid, 7 is past the end and -2 is below the start, so both ways
        // of missing are covered.
        File.WriteAllText(w.SavePath, $$"""{ "tank_list": {{Tanks(2)}}, "player_fish_list": { "list": [ {{Fish(1)}}, {{Fish(7)}}, {{Fish(-2)}} ] } }""");

        Assert.Equal(new[] { 1, 0, 0 }, DataManager.player_fish_list.Select(f => f.tank_id));
        // Fills in fishCount, so it must run before the next check. The two moved fish have to
        // count towards tank 0.
        DataManager.CulcAllTankDensity();
        Assert.Equal(2, DataManager.tank_list[0].fishCount);
        Assert.True(w.LoggedContaining("2 stored fish named a tank that does not exist", LogType.Warning));
    }

    /// <summary>
    /// DateTime arithmetic that passes either end of the calendar throws in .NET. The cases are a
    /// day just before the end in universal time, and the largest and smallest DateTime without a
    /// zone.
    /// </summary>
    [Theory]
    [InlineData("9999-12-30T00:00:00.0000000Z")]
    [InlineData("9999-12-31T23:59:59.9999999")]
    [InlineData("0001-01-01T00:00:00.0000000")]
    public void Dates_at_the_ends_of_the_calendar_never_throw_in_the_growth_check(string feedDate)
    {
        using var w = new CoreWorld();
        // The same extreme date serves as feeding, growth and birth date, so each of them is put
        // through the check.
        File.WriteAllText(w.SavePath, $$"""
            { "feed_date": { "datetime": "{{feedDate}}" }, "grow_date": { "datetime": "{{feedDate}}" },
              "player_fish_list": { "list": [ {{Fish(0, "1.2", feedDate)}} ] } }
            """);

        FishData.CheckGrowUp(true);
        FishData.CheckGrowUp(false);
        // Read only to run its getter, which must not throw either.
        _ = DataManager.satiety_rate;

        Assert.InRange(DataManager.player_fish_list[0].body_scale, 1f, 1.6f);
    }

    [Fact]
    public void Hand_written_bare_values_read_as_their_types()
    {
        using var w = new CoreWorld();
        // The values stand bare here, where the game itself wraps them by type, as in
        // {"int":5400}. The two lists are also plain arrays without the "list" wrapper.
        File.WriteAllText(w.SavePath, $$"""
            { "UserGold": 5400, "tutorial_status": "P3_END", "isClockMode": true, "language": "ja",
              "feed_date": "2025-06-10T00:00:00Z",
              "tank_list": [ { "bg_type": 4, "deco": 1 } ],
              "player_fish_list": [ { "fish_type_id": "f2_005", "born_date": "2025-06-01", "body_scale": 1.1, "tank_id": 0 } ] }
            """);

        Assert.Equal(5400, DataManager.UserGold);
        Assert.Equal(TUTORIL_STATUS.P3_END, DataManager.tutorial_status);
        Assert.True(DataManager.isClockMode);
        Assert.Equal("ja", DataManager.language);
        // DateTime equality compares the clock value and ignores the kind, so a shift to local
        // time would fail here wherever the zone is not UTC.
        Assert.Equal(new DateTime(2025, 6, 10, 0, 0, 0, DateTimeKind.Utc), DataManager.feed_date);
        Assert.Equal(4, DataManager.bg_type);
        var fish = Assert.Single(DataManager.player_fish_list);
        Assert.Equal(("f2_005", 1.1f, new DateTime(2025, 6, 1)), (fish.fish_type_id, fish.body_scale, fish.born_date));

        // The next write stores the typed form.
        DataManager.UserGold = 5500;
        Assert.Contains("\"UserGold\": {\"int\":5500}", File.ReadAllText(w.SavePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Care_dates_far_in_the_future_come_back_to_the_trusted_date_and_near_ones_stay()
    {
        using var w = new CoreWorld();
        // Comes from the world's fixed clock, so the repaired dates can be compared exactly.
        var now = w.LocalNow;
        var far = now.AddYears(3);
        // Twenty hours ahead must be left alone while three years ahead must not, so the tolerance
        // lies somewhere between them.
        var near = now.AddHours(20);
        DataManager.feed_date = far;
        DataManager.cleanup_date = near;
        DataManager.grow_date = far;
        DataManager.feed_bonus_date = far;
        DataManager.reward_watch_date = far;
        DataManager.AddPlayerFish("f1_011", far, 1f, 0);
        DataManager.AddPlayerFish("f1_011", now.AddDays(-3), 1f, 0);
        DataManager.SavePlayerFishList();

        // The four dates are feed, grow, feed bonus and reward watch. The near cleanup_date and
        // the fish born three days ago are not counted.
        Assert.Equal(5, DataManager.BringBackFutureDates(now)); // four dates and the fish

        Assert.Equal(now, DataManager.feed_date);
        Assert.Equal(near, DataManager.cleanup_date);
        Assert.Equal(now, DataManager.grow_date);
        Assert.Equal(now, DataManager.feed_bonus_date);
        Assert.Equal(now, DataManager.reward_watch_date);
        Assert.Equal(new[] { now, now.AddDays(-3) }, DataManager.player_fish_list.Select(f => f.born_date));
        // Five repairs, but a single log message for them all.
        Assert.Single(w.Logged, l => l.Message.StartsWith("stored dates after the trusted date", StringComparison.Ordinal));
        // Stored at once: a restart reads the repaired dates.
        w.Restart();
        Assert.Equal(now, DataManager.feed_date);
        // A second pass finds nothing to do, which also shows that the near cleanup_date is still
        // accepted after the restart.
        Assert.Equal(0, DataManager.BringBackFutureDates(now));
    }
}
