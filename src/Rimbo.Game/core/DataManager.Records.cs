using Rimbo.Engine.Platform;

namespace Rimbo.Game.Core;

// The owned fish and tanks, and the prices that depend on them.
public static partial class DataManager
{
    private static List<FishData>? _fishList;
    private static List<TankData>? _tankList;

    /// <summary>All owned fish.</summary>
    public static List<FishData> player_fish_list
    {
        get
        {
            if (_fishList is null)
                _fishList = Store.TryLoadList("player_fish_list", FishDataSerializer.Instance, out var list) ? list : new List<FishData>();
            return _fishList;
        }
        set { _fishList = value; SavePlayerFishList(); }
    }

    /// <summary>All owned tanks; a new player owns one tank with background 0 and no decoration.</summary>
    public static List<TankData> tank_list
    {
        get
        {
            if (_tankList is null)
            {
                _tankList = Store.TryLoadList("tank_list", TankDataSerializer.Instance, out var list) ? list : new List<TankData>();
                if (_tankList.Count == 0) AddTank(0, 0);
            }
            return _tankList;
        }
        set { _tankList = value; SaveTankList(); }
    }

    public static void SavePlayerFishList()
    {
        Store.SaveList("player_fish_list", player_fish_list, FishDataSerializer.Instance);
        Log.Info("##SavePlayerFishList");
    }

    public static void SaveTankList() => Store.SaveList("tank_list", tank_list, TankDataSerializer.Instance);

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
        var v = start_time.AddDays(-1);
        _start_time.Loaded = true;
        _start_time.Value = v;
        Store.Save(_start_time.Key, v);
    }
}
