using Rimbo.Engine.Platform;

namespace Rimbo.Game.Core;

// The owned fish and tanks, and the prices that depend on them.
public static partial class DataManager
{
    private static List<FishData>? _fishList;
    private static List<TankData>? _tankList;

    /// <summary>
    /// All owned fish. A loaded record is read sanely: a scale outside the range growth can give
    /// (1.0 to 1.6) reads as the nearest end of it (not a number reads as 1.0), and a fish whose
    /// tank does not exist lives in tank 0; the file keeps its old values until the list is next
    /// saved, and each kind of repair is logged once.
    /// </summary>
    public static List<FishData> player_fish_list
    {
        get
        {
            if (_fishList is null)
            {
                _fishList = LoadStoredFish();
                SettleLoadedFish(_fishList);
            }
            return _fishList;
        }
        set { _fishList = value; SavePlayerFishList(); }
    }

    private static List<FishData> LoadStoredFish() =>
        Store.TryLoadList("player_fish_list", FishDataSerializer.Instance, out var list) ? list : new List<FishData>();

    private static void SettleLoadedFish(List<FishData> fish)
    {
        int tanks = tank_list.Count, rescaled = 0, rehomed = 0;
        foreach (var fd in fish)
        {
            float s = fd.body_scale;
            float sane = float.IsNaN(s) ? FishData.MinScale : Math.Clamp(s, FishData.MinScale, FishData.MaxScale);
            if (!sane.Equals(s)) { fd.body_scale = sane; rescaled++; }
            if (fd.tank_id < 0 || fd.tank_id >= tanks) { fd.tank_id = 0; rehomed++; }
        }
        if (rescaled > 0)
            Log.Warning($"{rescaled} stored fish had a body scale outside {FishData.MinScale} to {FishData.MaxScale}; each reads as the nearest size a fish can have");
        if (rehomed > 0)
            Log.Warning($"{rehomed} stored fish named a tank that does not exist (there are {tanks}); they are shown in tank 0");
    }

    /// <summary>
    /// All owned tanks; a new player owns one tank with background 0 and no decoration. A stored
    /// list that cannot be read is rebuilt with as many default tanks as the stored fish need (at
    /// most <see cref="TANK_NUM"/>), so no fish loses its tank.
    /// </summary>
    public static List<TankData> tank_list
    {
        get
        {
            if (_tankList is null)
            {
                bool stored = Store.KeyExists("tank_list");
                bool read = Store.TryLoadList("tank_list", TankDataSerializer.Instance, out var list);
                _tankList = read ? list : new List<TankData>();
                if (stored && _tankList.Count == 0) RebuildTanks();
                if (_tankList.Count == 0) AddTank(0, 0);
            }
            return _tankList;
        }
        set { _tankList = value; SaveTankList(); }
    }

    private static void RebuildTanks()
    {
        var fish = _fishList ?? LoadStoredFish();
        int need = 1;
        foreach (var fd in fish) need = Math.Max(need, fd.tank_id + 1);
        need = Math.Min(need, TANK_NUM);
        for (int i = 0; i < need; i++) _tankList!.Add(new TankData(0, 0));
        SaveTankList();
        Log.Warning($"the stored tank list could not be read; {need} default tank(s) were made so that all {fish.Count} fish keep their tanks");
    }

    public static void SavePlayerFishList()
    {
        try { Store.SaveList("player_fish_list", player_fish_list, FishDataSerializer.Instance); Saved(); }
        catch (IOException ex) { SaveFailed(ex); }
        Log.Info("##SavePlayerFishList");
    }

    public static void SaveTankList()
    {
        try { Store.SaveList("tank_list", tank_list, TankDataSerializer.Instance); Saved(); }
        catch (IOException ex) { SaveFailed(ex); }
    }

    /// <summary>Appends a new fish and returns it; not saved until the growth check that follows its creation.</summary>
    public static FishData AddPlayerFish(string fish_type, DateTime born_date, float body_size, int tank_id)
    {
        var fd = new FishData(fish_type, born_date, body_size, tank_id);
        player_fish_list.Add(fd);
        return fd;
    }

    /// <summary>Removes the fish at <paramref name="index"/> and saves the list; an index out of range does nothing.</summary>
    public static void RemovePlayerFish(int index)
    {
        var list = player_fish_list;
        if (index < 0 || index >= list.Count) return;
        list.RemoveAt(index);
        SavePlayerFishList();
    }

    /// <summary>Appends a tank, saves the list and returns the record.</summary>
    public static TankData AddTank(int bg_type, int deco)
    {
        var t = new TankData(bg_type, deco);
        tank_list.Add(t);
        SaveTankList();
        return t;
    }

    /// <summary>Recounts the fish of every tank; fish whose tank does not exist are not counted.</summary>
    public static void CulcAllTankDensity()
    {
        var tanks = tank_list;
        foreach (var t in tanks) t.fishCount = 0;
        foreach (var fd in player_fish_list)
            if (fd.tank_id >= 0 && fd.tank_id < tanks.Count) tanks[fd.tank_id].fishCount++;
    }

    private static TankData? CurrentTank
    {
        get
        {
            var tanks = tank_list;
            int i = current_tank_id;
            if (i >= 0 && i < tanks.Count) return tanks[i];
            Log.Warning($"current_tank_id {i} names no tank (there are {tanks.Count})");
            return null;
        }
    }

    /// <summary>Background of the tank on screen.</summary>
    public static int bg_type
    {
        get => CurrentTank?.bg_type ?? 0;
        set { if (CurrentTank is { } t) { t.bg_type = value; SaveTankList(); } }
    }

    /// <summary>Decoration of the tank on screen.</summary>
    public static int deco
    {
        get => CurrentTank?.deco ?? 0;
        set { if (CurrentTank is { } t) { t.deco = value; SaveTankList(); } }
    }

    // ------------------------------------------------------------------ prices

    /// <summary>The price of one more fish, by the number already owned.</summary>
    public static int GetFishPrice()
    {
        int n = player_fish_list.Count;
        if (n < 6) return 2000;
        if (n > 25) return 4000;
        return 100 * n + 1500;
    }

    /// <summary>The price of one more tank.</summary>
    public static int GetTankPrice() => 500 * tank_list.Count + 2500;

    /// <summary>The price of the next decoration.</summary>
    public static int GetDecoPrice() => DECO_PRICE_LIST[Math.Clamp(DecoMax, 0, DECO_PRICE_LIST.Count - 1)];

    /// <summary>What a fish sells for, by its size; the type does not matter.</summary>
    public static int GetSellPrice(string id, float body_scale) =>
        2000 + 10 * (int)Math.Round((body_scale - 1f) / 0.6 * 1000 / 10, MidpointRounding.ToEven);

    // ------------------------------------------------------------------ whole file

    /// <summary>Deletes the save file; the values in memory stay as they are.</summary>
    public static void ClearAllData() => Store.DeleteFile();

    /// <summary>Moves the first day of play one day back (debug panel).</summary>
    public static void DEBUG_mius_start_time()
    {
        var v = SafeDates.AddDays(start_time, -1);
        _start_time.Loaded = true;
        _start_time.Value = v;
        try { Store.Save(_start_time.Key, v); Saved(); }
        catch (IOException ex) { SaveFailed(ex); }
    }
}
