using System.Globalization;
using Rimbo.Engine.Platform;

namespace Rimbo.Game.Core;

// Stored dates from a run whose device clock was far ahead.
public static partial class DataManager
{
    /// <summary>How far after the trusted date a stored date may lie before it counts as stamped by a wrong clock.</summary>
    public static readonly TimeSpan FutureDateTolerance = TimeSpan.FromDays(1);

    /// <summary>
    /// Brings every stored care date (cleaning, feeding, growth period, feeding bonus, daily
    /// reward reset, first day of play, each fish's arrival) that lies more than a day after
    /// <paramref name="trustedNow"/> back to it, and logs what moved in one line. A run offline
    /// with the device clock years ahead stamps such dates, and from then on the fish would be
    /// neither hungry nor the water dirty until that year. Only a time from a server is trusted
    /// enough for this (the caller's rule); dates not stored are left alone. Returns how many moved.
    /// </summary>
    public static int BringBackFutureDates(DateTime trustedNow)
    {
        var limit = SafeDates.Add(trustedNow, FutureDateTolerance);
        var moved = new List<string>();

        void Check(Slot<DateTime> slot, Func<DateTime> read, Action<DateTime> write)
        {
            if (!Store.KeyExists(slot.Key)) return;
            var d = read();
            if (!SafeDates.After(d, limit)) return;
            moved.Add(slot.Key + " " + d.ToString("o", CultureInfo.InvariantCulture));
            write(trustedNow);
        }

        Check(_cleanup_date, () => cleanup_date, v => cleanup_date = v);
        Check(_feed_date, () => feed_date, v => feed_date = v);
        Check(_grow_date, () => grow_date, v => grow_date = v);
        Check(_feed_bonus_date, () => feed_bonus_date, v => feed_bonus_date = v);
        Check(_reward_watch_date, () => reward_watch_date, v => reward_watch_date = v);
        // The first day of play is written once for good by its setter; this is the one repair of it.
        Check(_start_time, () => start_time, v => Write(_start_time, v));

        int fish = 0;
        foreach (var fd in player_fish_list)
        {
            if (!SafeDates.After(fd.born_date, limit)) continue;
            fd.born_date = trustedNow;
            fish++;
        }
        if (fish > 0)
        {
            moved.Add($"born_date of {fish} fish");
            SavePlayerFishList();
        }

        if (moved.Count > 0)
            Log.Warning("stored dates after the trusted date " + trustedNow.ToString("o", CultureInfo.InvariantCulture)
                + " were brought back to it: " + string.Join(", ", moved));
        return moved.Count;
    }
}
