using System.Globalization;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Storage;

namespace Rimbo.Game.Core;

/// <summary>
/// The save store: every setting and piece of player state is a static property here. A getter
/// loads its value from the save file the first time it is read (or supplies the default) and
/// keeps it; a setter updates the kept value and writes the file at once. "Now" is the trusted
/// clock's <see cref="TimeServer.currentDate"/>. Main thread only.
/// </summary>
public static partial class DataManager
{
    /// <summary>The save file's name; it appears in the message of every failed write.</summary>
    public const string SaveFileName = "RimboData.json";

    public const int SHOP_FISH_UNIT = 9;
    public const int BACKGROUND_NUM = 30;
    public const int BGM_NUM = 10;
    public const int DECO_NUM = 4;
    public const int TANK_NUM = 10;
    public const int FISH_TYPE_NUM = 324;

    /// <summary>Daily limit shared by lucky coins and rewarded ads; the remote settings may replace it.</summary>
    public static int RewardMaxCount = 10;

    /// <summary>Decoration price by the number of decorations already unlocked.</summary>
    public static readonly IReadOnlyList<int> DECO_PRICE_LIST = new[] { 400, 800, 1200, 1600, 2000, 2000 };

    /// <summary>Every background can be chosen.</summary>
    public static bool BackgroundAvailable => true;

    /// <summary>Number of music tracks that can be chosen.</summary>
    public static int BGMMax => BGM_NUM;

    /// <summary>The coin count as displayed, running towards <see cref="UserGold"/>.</summary>
    public static double UserGoldView;

    /// <summary>Added to <see cref="UserGoldView"/> per frame.</summary>
    public static float UserGoldViewStep;

    private static KeyValueFile? _store;
    private static ICredentialStore? _credentials;

    /// <summary>The save file (RimboData.json in the persistent-data folder).</summary>
    public static KeyValueFile Store => _store ??= new KeyValueFile(Path.Combine(AppPaths.DataDir, SaveFileName));

    /// <summary>
    /// Where <see cref="username"/> and <see cref="password"/> are kept, never the save file: the
    /// platform's protected credential store unless a test sets another.
    /// </summary>
    public static ICredentialStore Credentials
    {
        get => _credentials ?? CredentialStore.Current;
        set => _credentials = value;
    }

    private static DateTime Now => TimeServer.currentDate;

    private static string Text(DateTime d) => d.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ cached entries

    private interface ISlot { void Reset(); }

    private sealed class Slot<T>(string key) : ISlot
    {
        public readonly string Key = key;
        public bool Loaded;
        public T Value = default!;
        public void Reset() { Loaded = false; Value = default!; }
    }

    private static readonly List<ISlot> Slots = new();

    private static Slot<T> NewSlot<T>(string key)
    {
        var s = new Slot<T>(key);
        Slots.Add(s);
        return s;
    }

    /// <summary>Loads the slot once: the stored value, else <paramref name="makeDefault"/>. True when it loaded now.</summary>
    private static bool EnsureLoaded<T>(Slot<T> s, Func<T> makeDefault)
    {
        if (s.Loaded) return false;
        s.Loaded = true;
        s.Value = Store.TryLoad<T>(s.Key, out var v) ? v : makeDefault();
        return true;
    }

    private static T Read<T>(Slot<T> s, Func<T> makeDefault)
    {
        EnsureLoaded(s, makeDefault);
        return s.Value;
    }

    private static T Read<T>(Slot<T> s, T defaultValue)
    {
        if (!s.Loaded)
        {
            s.Loaded = true;
            s.Value = Store.Load(s.Key, defaultValue);
        }
        return s.Value;
    }

    private static void Write<T>(Slot<T> s, T value)
    {
        s.Loaded = true;
        s.Value = value;
        try
        {
            Store.Save(s.Key, value);
            Saved();
        }
        catch (IOException ex) { SaveFailed(ex); }
    }

    /// <summary>
    /// Why the last save failed (its message names the save file), or null while saves succeed.
    /// The value written is kept in memory; the file keeps its last good state.
    /// </summary>
    public static string? SaveError { get; private set; }

    /// <summary>
    /// A save that fails is written to the log as an exception naming the file, which is what
    /// shows the fatal message and quits (see <see cref="Main"/>); it is not thrown on, so that
    /// the step that saved (often a start-up step building the tanks) still finishes and the
    /// window can show that message instead of stopping half-built. Later failures of the same
    /// streak are not logged again.
    /// </summary>
    private static void SaveFailed(IOException ex)
    {
        bool first = SaveError is null;
        SaveError = ex.Message;
        if (first) Log.Exception(ex);
    }

    private static void Saved()
    {
        if (SaveError is null) return;
        SaveError = null;
        Log.Info("the save file can be written again");
    }

    // ------------------------------------------------------------------ settings and state

    private static readonly Slot<string> _language = NewSlot<string>("language");

    /// <summary>"en", "ja", "th" or "id"; any other stored code reads as "en".</summary>
    public static string language
    {
        get
        {
            var v = Read(_language, LanguageHelper.GetLanguageCode);
            return v is "en" or "ja" or "th" or "id" ? v : "en";
        }
        set => Write(_language, value);
    }

    private static readonly Slot<DateTime> _start_time = NewSlot<DateTime>("start_time");

    /// <summary>The first day of play; only the first value ever written is kept.</summary>
    public static DateTime start_time
    {
        get
        {
            if (!_start_time.Loaded)
            {
                _start_time.Loaded = true;
                if (Store.TryLoad<DateTime>(_start_time.Key, out var v)) _start_time.Value = v;
                else
                {
                    _start_time.Value = Now;
                    Log.Info("start_time DUMMY " + Text(_start_time.Value) + " server=" + Bool(TimeServer.succeeded));
                }
            }
            return _start_time.Value;
        }
        set
        {
            if (Store.KeyExists(_start_time.Key)) return;
            Write(_start_time, value);
        }
    }

    private static readonly Slot<bool> _isClockMode = NewSlot<bool>("isClockMode");
    public static bool isClockMode { get => Read(_isClockMode, false); set => Write(_isClockMode, value); }

    private static readonly Slot<bool> _ClockPowerSaver = NewSlot<bool>("ClockPowerSaver");

    /// <summary>
    /// The desk clock draws at a lower frame rate (<see cref="MainScreen.UIManager.ClockPowerSaverFps"/>)
    /// with the fish still swimming evenly. On unless the player turns it off: a clock runs all day.
    /// </summary>
    public static bool ClockPowerSaver { get => Read(_ClockPowerSaver, true); set => Write(_ClockPowerSaver, value); }

    private static readonly Slot<int> _UserGold = NewSlot<int>("UserGold");

    /// <summary>The player's coins. Loading also sets <see cref="UserGoldView"/>; writing sets the view's step.</summary>
    public static int UserGold
    {
        get
        {
            if (EnsureLoaded(_UserGold, static () => 0)) UserGoldView = _UserGold.Value;
            return _UserGold.Value;
        }
        set
        {
            _ = UserGold;
            Write(_UserGold, value);
            UserGoldViewStep = (float)((value - UserGoldView) / 45.0);
        }
    }

    private static readonly Slot<DateTime> _cleanup_date = NewSlot<DateTime>("cleanup_date");

    /// <summary>Last cleaning.</summary>
    public static DateTime cleanup_date
    {
        get
        {
            if (EnsureLoaded(_cleanup_date, static () => Now.AddDays(-3.5)))
                Log.Info("LOADED _cleanup_date=" + Text(_cleanup_date.Value));
            return _cleanup_date.Value;
        }
        set => Write(_cleanup_date, value);
    }

    private static readonly Slot<DateTime> _feed_date = NewSlot<DateTime>("feed_date");

    /// <summary>The moment at which satiety was last 100.</summary>
    public static DateTime feed_date
    {
        get
        {
            if (EnsureLoaded(_feed_date, static () => Now.AddHours(-24)))
                Log.Info("LOADED _feed_date=" + Text(_feed_date.Value));
            return _feed_date.Value;
        }
        set => Write(_feed_date, value);
    }

    private static readonly Slot<int> _BGM = NewSlot<int>("BGM");

    /// <summary>The background music track, 0 = off.</summary>
    public static int BGM { get => Read(_BGM, 1); set => Write(_BGM, value); }

    private static readonly Slot<bool> _waterSound = NewSlot<bool>("waterSound");
    public static bool waterSound { get => Read(_waterSound, true); set => Write(_waterSound, value); }

    private static readonly Slot<int> _reviewAsked = NewSlot<int>("reviewAsked");

    /// <summary>0 never asked, 2 asked.</summary>
    public static int reviewAsked { get => Read(_reviewAsked, 0); set => Write(_reviewAsked, value); }

    private static readonly Slot<bool> _Reminders = NewSlot<bool>("Reminders");

    /// <summary>A reminder reaches the desktop when the game is left (the options screen turns it off).</summary>
    public static bool Reminders { get => Read(_Reminders, true); set => Write(_Reminders, value); }

    private static readonly Slot<int> _date_format = NewSlot<int>("date_format");

    /// <summary>Clock and date format choice, -1 to 3.</summary>
    public static int date_format { get => Read(_date_format, 0); set => Write(_date_format, value); }

    private static readonly Slot<TUTORIL_STATUS> _tutorial_status = NewSlot<TUTORIL_STATUS>("tutorial_status");

    public static TUTORIL_STATUS tutorial_status
    {
        get => Read(_tutorial_status, TUTORIL_STATUS.P0_INTRO_MESSAGE);
        set => Write(_tutorial_status, value);
    }

    private static readonly Slot<DateTime> _feed_bonus_date = NewSlot<DateTime>("feed_bonus_date");

    /// <summary>Day of the last feeding bonus.</summary>
    public static DateTime feed_bonus_date
    {
        get
        {
            if (EnsureLoaded(_feed_bonus_date, static () => Now.AddDays(-1)))
                Log.Info("LOADED _feed_bonus_date=" + Text(_feed_bonus_date.Value));
            return _feed_bonus_date.Value;
        }
        set => Write(_feed_bonus_date, value);
    }

    private static readonly Slot<int> _DecoMax = NewSlot<int>("DecoMax");

    /// <summary>Number of decorations unlocked, at most <see cref="DECO_NUM"/>.</summary>
    public static int DecoMax { get => Read(_DecoMax, 0); set => Write(_DecoMax, Math.Min(value, DECO_NUM)); }

    private static readonly Slot<int> _AutoFeed = NewSlot<int>("AutoFeed");

    /// <summary>Automatic feeding: 1 off, 2 on.</summary>
    public static int AutoFeed { get => Read(_AutoFeed, 1); set => Write(_AutoFeed, value); }

    private static readonly Slot<bool> _NeverSleep = NewSlot<bool>("NeverSleep");

    /// <summary>Keep the screen awake.</summary>
    public static bool NeverSleep { get => Read(_NeverSleep, true); set => Write(_NeverSleep, value); }

    private static readonly Slot<int> _Orientation = NewSlot<int>("Orientation");

    /// <summary>0 automatic, 1 landscape, 2 portrait.</summary>
    public static int Orientation { get => Read(_Orientation, 0); set => Write(_Orientation, value); }

    private static readonly Slot<int> _current_tank_id = NewSlot<int>("current_tank_id");

    /// <summary>The tank on screen; a stored id that names no tank reads as 0 (logged once).</summary>
    public static int current_tank_id
    {
        get
        {
            int id = Read(_current_tank_id, 0);
            int count = tank_list.Count;
            if (id >= 0 && id < count) return id;
            Log.Warning($"current_tank_id {id} names no tank (there are {count}); tank 0 is shown");
            _current_tank_id.Value = 0;
            return 0;
        }
        set => Write(_current_tank_id, value);
    }

    private static readonly Slot<DateTime> _grow_date = NewSlot<DateTime>("grow_date");

    /// <summary>Start of the current growth period.</summary>
    public static DateTime grow_date
    {
        get
        {
            if (EnsureLoaded(_grow_date, static () => Now))
                Log.Info("grow_date LOADED " + Text(_grow_date.Value) + " server=" + Bool(TimeServer.succeeded));
            return _grow_date.Value;
        }
        set
        {
            Log.Info("SAVE grow_date=" + Text(value));
            Write(_grow_date, value);
        }
    }

    private static readonly Slot<int> _fishListStartIndex = NewSlot<int>("fishListStartIndex");

    /// <summary>Catalogue position of the first fish of a shop page; a random position until one is written.</summary>
    public static int fishListStartIndex
    {
        get => Read(_fishListStartIndex, static () => RandomIndex(FISH_TYPE_NUM));
        set => Write(_fishListStartIndex, value);
    }

    private static int RandomIndex(int count) =>
        Scene.Current is { } scene ? scene.Random.RangeInclusive(0, count - 1) : Random.Shared.Next(count);

    private static readonly Slot<int> _custom_fish_id = NewSlot<int>("custom_fish_id");

    /// <summary>Last number given to a painted fish.</summary>
    public static int custom_fish_id { get => Read(_custom_fish_id, 0); set => Write(_custom_fish_id, value); }

    /// <summary>The app version last started; read from the file on every access.</summary>
    public static string whatsNewVersion
    {
        get
        {
            Store.RefreshIfChanged();
            return Store.Load("whatsNewVersion", "");
        }
        set
        {
            try { Store.Save("whatsNewVersion", value); Saved(); }
            catch (IOException ex) { SaveFailed(ex); }
        }
    }

    /// <summary>The cloud account id; kept in the credential store, read on every access.</summary>
    public static string username
    {
        get => Credentials.Get("username") ?? "";
        set => Credentials.Set("username", value);
    }

    /// <summary>The cloud account password; kept in the credential store, read on every access.</summary>
    public static string password
    {
        get => Credentials.Get("password") ?? "";
        set => Credentials.Set("password", value);
    }

    private static string _transferCode = "";

    /// <summary>Read from the file whenever the key exists, else the last value read; nothing writes it.</summary>
    public static string transferCode
    {
        get
        {
            if (Store.KeyExists("transferCode")) _transferCode = Store.Load("transferCode", _transferCode);
            return _transferCode;
        }
    }

    private static string Bool(bool b) => b ? "True" : "False";

    // ------------------------------------------------------------------ reset

    /// <summary>
    /// Forgets every loaded value and the file handle, so the next read loads from the save file
    /// in the current persistent-data folder (a new scene, or a test).
    /// </summary>
    public static void Reset()
    {
        foreach (var s in Slots) s.Reset();
        _store = null;
        _credentials = null;
        CredentialStore.Reset(); // its owner-only file lives in the persistent-data folder too
        _transferCode = "";
        _satiety = 0;
        _fishList = null;
        _tankList = null;
        UserGoldView = 0;
        UserGoldViewStep = 0;
        RewardMaxCount = 10;
        SaveError = null;
    }
}
