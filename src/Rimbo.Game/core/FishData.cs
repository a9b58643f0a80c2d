using System.Globalization;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Storage;

namespace Rimbo.Game.Core;

/// <summary>
/// One owned fish: its type, when it joined, its body scale and its tank. Fish grow while they
/// are fed, one scale unit per <see cref="GROWUP_CYCLE"/> fed days, from scale 1 (50 mm) to 1.6
/// (80 mm). Growth is settled in one step from the time elapsed, on the trusted clock.
/// </summary>
public sealed class FishData
{
    /// <summary>Fed days per scale unit by default.</summary>
    public const int DefaultGrowUpCycle = 15;

    /// <summary>Fed days per scale unit; the debug panel may change it for the rest of the run.</summary>
    public static int GROWUP_CYCLE = DefaultGrowUpCycle;

    static FishData() => GameStatics.OnReset(static () => GROWUP_CYCLE = DefaultGrowUpCycle);

    public const float MinScale = 1f, MaxScale = 1.6f;

    /// <summary>Smallest and largest size in mm of the fish in the tank on screen (<see cref="CheckSize"/>).</summary>
    public static float min_mm = 50f, max_mm = 80f;

    public string fish_type_id;
    public DateTime born_date;
    public float body_scale;
    public int tank_id;

    /// <summary>The scale worked out by the last growth calculation (not stored).</summary>
    public float target_body_scale;

    /// <summary>The fish's object in its tank while it exists (not stored).</summary>
    public Node? sceneObject;

    public FishData()
    {
        fish_type_id = "f1_011";
        born_date = DeviceClock.Now;
        body_scale = 1f;
        tank_id = 0;
    }

    public FishData(string fish_type_id, DateTime born_date, float body_scale, int tank_id)
    {
        this.fish_type_id = fish_type_id;
        this.born_date = born_date;
        this.body_scale = body_scale;
        this.tank_id = tank_id;
    }

    public static float ScaleToMM(float scale) => scale / 0.02f;

    public void SetSceneObject(Node? obj) => sceneObject = obj;

    /// <summary>Removes the fish's object from its tank (when the fish is sold or moved).</summary>
    public void DeleteSceneObject()
    {
        Log.Info("DeleteSceneObject " + (sceneObject is null ? "null" : sceneObject.Name));
        if (sceneObject != null) GameLinks.DeleteFish?.Invoke(sceneObject, tank_id);
        sceneObject = null;
    }

    /// <summary>
    /// The growth of this fish up to now in mm, or 0 when it is too small to be worth reporting
    /// (only with <paramref name="forPopup"/>). Sets <see cref="target_body_scale"/>.
    /// </summary>
    public float CulcGrowUp(bool forPopup)
    {
        var now = TimeServer.currentDate;
        // The stomach is empty 48 hours after the last full feeding.
        var hungerStart = SafeDates.AddDays(DataManager.feed_date, 2);
        var growDate = DataManager.grow_date;
        var from = born_date > growDate ? born_date : growDate;
        var to = hungerStart < now && DataManager.AutoFeed != 2 ? hungerStart : now;
        double days = (to - from).TotalDays;

        float s = body_scale + (float)(days / GROWUP_CYCLE);
        s = Math.Clamp(s, MinScale, MaxScale);
        s = Math.Max(s, body_scale); // fish never shrink
        target_body_scale = s;

        float g = s - body_scale;
        if (g >= 0.0025f || (g > 0.000001f && s == MaxScale) || !forPopup)
            return Math.Max(0.1f, g / 0.02f);
        return 0f;
    }

    /// <summary>
    /// Settles the growth of every fish and stores the list. With <paramref name="showPopup"/> a
    /// growth too small to report is left to accumulate; without it every fish is settled at once.
    /// </summary>
    public static void CheckGrowUp(bool showPopup)
    {
        Log.Info("CheckGrowUp showPopup=" + (showPopup ? "True" : "False") + " /currentDate="
            + TimeServer.currentDate.ToString(CultureInfo.InvariantCulture));
        DataManager.CulcAllTankDensity();

        var fish = DataManager.player_fish_list;
        int current = DataManager.current_tank_id;
        bool grew = false;
        float report = 0f;
        foreach (var fd in fish)
        {
            float r = fd.CulcGrowUp(showPopup);
            if (r <= 0) continue;
            grew = true;
            if (fd.tank_id == current && r > report) report = r;
        }
        if (!grew) return;

        foreach (var fd in fish)
        {
            fd.body_scale = fd.target_body_scale;
            if (fd.sceneObject != null) GameLinks.UpdateFishScale?.Invoke(fd.sceneObject, fd.body_scale);
        }
        CheckSize();
        DataManager.SavePlayerFishList();
        DataManager.grow_date = TimeServer.currentDate;

        if (showPopup && report > 0) GameLinks.ReportGrowth?.Invoke(report);
    }

    /// <summary>Logs one line per owned fish: its position, birth date (long form), type and scale (debug panel).</summary>
    public static void DebugShowFishData()
    {
        var list = DataManager.player_fish_list;
        var culture = CultureInfo.InvariantCulture;
        for (int i = 0; i < list.Count; i++)
        {
            var fd = list[i];
            Log.Info(i.ToString(culture) + " : born_date=" + fd.born_date.ToString(culture.DateTimeFormat.LongDatePattern, culture)
                + " fish_type_id=" + fd.fish_type_id + " body_scale=" + fd.body_scale.ToString(culture));
        }
    }

    /// <summary>Recomputes <see cref="min_mm"/> and <see cref="max_mm"/> over the fish of the tank on screen.</summary>
    public static void CheckSize()
    {
        var fish = DataManager.player_fish_list;
        if (fish.Count == 0) { min_mm = max_mm = 0; return; }
        int current = DataManager.current_tank_id;
        float max = 50f, min = 80f;
        bool any = false;
        foreach (var fd in fish)
        {
            if (fd.tank_id != current) continue;
            any = true;
            float mm = ScaleToMM(fd.body_scale);
            max = Math.Max(max, mm);
            min = Math.Min(min, mm);
        }
        if (!any) { min_mm = max_mm = 0; return; }
        min_mm = min;
        max_mm = max;
    }

    /// <summary>Back to the values before the first check (a new scene).</summary>
    internal static void ResetStatics()
    {
        min_mm = 50f;
        max_mm = 80f;
    }
}

/// <summary>
/// The stored form of a fish: "fish_type_id", "born_date", "body_scale", "tank_id". A record
/// without "body_scale" reads with scale 1.
/// </summary>
public sealed class FishDataSerializer : RecordCodec<FishData>
{
    public static readonly FishDataSerializer Instance = new();

    public override void Write(RecordWriter writer, FishData record)
    {
        writer.Write("fish_type_id", record.fish_type_id);
        writer.Write("born_date", record.born_date);
        writer.Write("body_scale", record.body_scale);
        writer.Write("tank_id", record.tank_id);
    }

    public override FishData Read(RecordReader reader)
    {
        var fd = new FishData();
        foreach (var f in reader.Fields)
        {
            switch (f.Name)
            {
                case "fish_type_id": if (f.TryString(out var id)) fd.fish_type_id = id; break;
                case "born_date": if (f.TryDateTime(out var born)) fd.born_date = born; break;
                case "body_scale": if (f.TryFloat(out var scale)) fd.body_scale = scale; break;
                case "tank_id": if (f.TryInt(out var tank)) fd.tank_id = tank; break;
            }
        }
        return fd;
    }
}
