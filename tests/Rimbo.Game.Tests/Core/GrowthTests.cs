/*
 * Checks how FishData.CheckGrowUp turns fed time into body scale and when it reports the growth. A
 * test sets feed_date, grow_date and the birth dates relative to the clock of a CoreWorld, runs
 * the check, then looks at the fish, at grow_date and at the values passed to
 * GameLinks.ReportGrowth. The last two tests cover how tank and fish records are read from and
 * written to the save file.
 */
using Rimbo.Engine.Storage;
using Rimbo.Game.Core;
using Xunit;

namespace Rimbo.Game.Tests.Core;

[Collection("statics")]
public sealed class GrowthTests
{
    /// <summary>
    /// Bundles a CoreWorld with a list that collects the reported millimetres. Field initialisers
    /// run before the constructor body, so the world already exists when the report delegate is
    /// set.
    /// </summary>
    private sealed class Growth : IDisposable
    {
        public readonly CoreWorld W = new();
        public readonly List<float> Reports = new();
        public Growth() { GameLinks.ReportGrowth = Reports.Add; }
        public DateTime DaysAgo(double d) => W.LocalNow.AddDays(-d);
        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// A fed fish gains 1/15 scale a day and 0.02 scale is 1 mm, so three days give 0.2 and 10 mm.
    /// Time counts from the later of birth and grow_date. In the starving case food ran out 48
    /// hours after the feeding five days ago, so seven of the ten days count. Ten days of automatic
    /// feeding would give 0.667, but the scale stops at 1.6, which leaves 0.6 or 30 mm. A last gain
    /// of 0.001 is only 0.05 mm and is reported as 0.1.
    /// </summary>
    public static TheoryData<string, double, double, double, float, int, float, float> Cases => new()
    {
        // name, born days ago, grow_date days ago, last full feeding days ago, scale, AutoFeed, new scale, report mm
        { "three fed days grow 10 mm", 3, 10, 0, 1f, 1, 1.2f, 10f },
        { "the last bit to the maximum reports the floor", 3, 3, 0, 1.599f, 1, 1.6f, 0.1f },
        { "starving ends growth two days after the last full feeding", 10, 10, 5, 1f, 1, 1f + 7f / 15f, 7f / 15f / 0.02f },
        { "with automatic feeding a fish never starves", 10, 10, 5, 1f, 2, 1.6f, 30f },
        { "a fish at the maximum does not grow", 3, 3, 0, 1.6f, 1, 1.6f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Growth_is_settled_from_the_time_fed_since_the_last_settlement(
        string name, double born, double grown, double fed, float scale, int autoFeed, float newScale, float report)
    {
        using var g = new Growth();
        DataManager.AutoFeed = autoFeed;
        DataManager.feed_date = g.DaysAgo(fed);
        DataManager.grow_date = g.DaysAgo(grown);
        DataManager.AddPlayerFish("f1_011", g.DaysAgo(born), scale, 0);

        FishData.CheckGrowUp(true);

        var fish = Assert.Single(DataManager.player_fish_list);
        Assert.True(Math.Abs(newScale - fish.body_scale) < 1e-5, $"{name}: scale {fish.body_scale}");
        // No growth means that the delegate is not called at all, not that it is called with 0.
        if (report == 0) Assert.Empty(g.Reports);
        else Assert.True(Math.Abs(report - Assert.Single(g.Reports)) < 1e-3, $"{name}: report {g.Reports[0]}");
        // Nothing here saves explicitly, so the new scale and date can survive the restart only if
        // CheckGrowUp stored them.
        if (report > 0)
        {
            g.W.Restart();
            Assert.Equal(g.W.LocalNow, DataManager.grow_date);
            Assert.True(Math.Abs(newScale - DataManager.player_fish_list[0].body_scale) < 1e-5);
        }
    }

    [Fact]
    public void A_growth_too_small_to_report_waits_and_accumulates()
    {
        using var g = new Growth();
        var growDate = g.DaysAgo(0.03); // 0.002 scale, 0.1 mm
        DataManager.feed_date = g.W.LocalNow;
        DataManager.grow_date = growDate;
        DataManager.AddPlayerFish("f1_011", g.DaysAgo(5), 1.3f, 0);

        FishData.CheckGrowUp(true);
        Assert.Equal(1.3f, DataManager.player_fish_list[0].body_scale);
        // The date must stay put when the growth is held back. If it moved, the 0.03 days would be
        // lost and frequent checks could keep a fish from ever growing.
        Assert.Equal(growDate, DataManager.grow_date);
        Assert.Empty(g.Reports);

        g.W.UtcNow = g.W.UtcNow.AddDays(0.03); // together an eighth of a millimetre and more
        DataManager.feed_date = g.W.LocalNow;
        FishData.CheckGrowUp(true);
        // Both waits together are 0.06 days, or 0.004 scale, giving 1.304. Counting the second
        // wait alone would give 1.302 and fail.
        Assert.True(DataManager.player_fish_list[0].body_scale > 1.3035f);
        Assert.Equal(g.W.LocalNow, DataManager.grow_date);
        Assert.Single(g.Reports);
    }

    [Fact]
    public void A_check_without_popup_settles_every_fish_and_stores_a_new_one()
    {
        using var g = new Growth();
        DataManager.feed_date = g.W.LocalNow;
        // 0.01 days is even less than the 0.03 that is held back when the check may report.
        // Passing false settles it anyway and moves grow_date to now.
        DataManager.grow_date = g.DaysAgo(0.01);
        DataManager.AddPlayerFish("c1_3", g.W.LocalNow, 1f, 0);

        FishData.CheckGrowUp(false);

        Assert.Empty(g.Reports);
        Assert.Equal(g.W.LocalNow, DataManager.grow_date);
        g.W.Restart();
        Assert.Equal("c1_3", Assert.Single(DataManager.player_fish_list).fish_type_id);
    }

    [Fact]
    public void Only_fish_of_the_tank_on_screen_are_reported_and_measured()
    {
        using var g = new Growth();
        DataManager.AddTank(0, 0);
        DataManager.feed_date = g.W.LocalNow;
        DataManager.grow_date = g.DaysAgo(30);
        DataManager.AddPlayerFish("f1_011", g.DaysAgo(3), 1f, 0);   // +10 mm, on screen
        DataManager.AddPlayerFish("f1_012", g.DaysAgo(6), 1.1f, 0); // +20 mm, on screen
        DataManager.AddPlayerFish("f1_013", g.DaysAgo(9), 1f, 1);   // +30 mm, other tank

        FishData.CheckGrowUp(true);

        // One report covers the whole tank and carries its largest growth: 20 out of 10 and 20,
        // while the 30 mm in the other tank is left out.
        Assert.True(Math.Abs(20f - Assert.Single(g.Reports)) < 1e-3);
        // A scale of 1 is 50 mm, so the grown scales 1.2 and 1.5 measure 60 and 75. CheckGrowUp
        // has already refreshed these figures, whereas a change of tank needs the CheckSize call
        // below.
        Assert.Equal((60f, 75f), (MathF.Round(FishData.min_mm, 3), MathF.Round(FishData.max_mm, 3)));
        DataManager.current_tank_id = 1;
        FishData.CheckSize();
        Assert.Equal((80f, 80f), (MathF.Round(FishData.min_mm, 3), MathF.Round(FishData.max_mm, 3)));
        DataManager.AddTank(0, 0);
        DataManager.current_tank_id = 2;
        FishData.CheckSize();
        // An empty tank must reset both figures to 0 and not keep those of the tank shown before.
        Assert.Equal((0f, 0f), (FishData.min_mm, FishData.max_mm));
    }

    [Fact]
    public void A_stored_fish_without_body_scale_reads_as_scale_1_and_unknown_fields_are_skipped()
    {
        using var w = new CoreWorld();
        // The file is written before DataManager is first read in this world, so the hand-made
        // records are what it loads.
        File.WriteAllText(w.SavePath, """
            { "tank_list": { "list": [ {}, {}, {} ] },
              "player_fish_list": { "list": [
                { "tank_id": 2, "colour": "red", "fish_type_id": "f3_100", "born_date": "2024-03-04T05:06:07.0000000Z" },
                { "fish_type_id": 17, "body_scale": 1.25 }
            ] } }
            """);

        var list = DataManager.player_fish_list;

        Assert.Equal(2, list.Count);
        Assert.Equal(("f3_100", 1f, 2), (list[0].fish_type_id, list[0].body_scale, list[0].tank_id));
        Assert.Equal(new DateTime(2024, 3, 4, 5, 6, 7, DateTimeKind.Utc), list[0].born_date);
        Assert.Equal(("f1_011", 1.25f, 0), (list[1].fish_type_id, list[1].body_scale, list[1].tank_id)); // a wrong type keeps the default
    }

    [Fact]
    public void Records_are_stored_with_their_property_names_in_order()
    {
        using var w = new CoreWorld();
        // Reading the list on a first start creates and stores the default tank, which the last
        // assertion looks for.
        _ = DataManager.tank_list;
        DataManager.AddPlayerFish("f2_005", new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc), 1.5f, 0);
        DataManager.SavePlayerFishList();
        var text = File.ReadAllText(w.SavePath);
        // The match is exact, including property order, missing spaces and seven fractional
        // digits. Renaming a property of the record would change the key and leave values in
        // existing saves unread.
        Assert.Contains("""{"fish_type_id":"f2_005","born_date":"2025-01-01T00:00:00.0000000Z","body_scale":1.5,"tank_id":0}""", text, StringComparison.Ordinal);
        Assert.Contains("""{"bg_type":0,"deco":0}""", text, StringComparison.Ordinal);
    }
}
