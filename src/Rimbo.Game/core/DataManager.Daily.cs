using Rimbo.Engine.Platform;

namespace Rimbo.Game.Core;

// Values computed from stored dates on the trusted clock: hunger and the daily reward count.
public static partial class DataManager
{
    private static int _satiety;

    /// <summary>Hours per point of satiety: 100 points last 48 hours.</summary>
    private const double HoursPerPoint = 0.48;

    /// <summary>
    /// Satiety in percent: 100 at <see cref="feed_date"/>, one point less every 0.48 hours, 0 after
    /// 48 hours; with automatic feeding on it never reads below 80. Writing sets
    /// <see cref="feed_date"/> so that the value reads back; feeding a starved fish restarts its
    /// growth period.
    /// </summary>
    public static int satiety_rate
    {
        get
        {
            // In double, with a hair of tolerance: a value just written must read back as written
            // (in float, 80 written came back as 81).
            double h = (Now - feed_date).TotalHours;
            float s = (float)Math.Ceiling((1.0 - h / 48.0) * 100.0 - 1e-6);
            if (s < 0) _satiety = 0;
            else if (s > 100) { _satiety = 100; return _satiety; }
            else
            {
                _satiety = (int)s;
                if (s >= 80) return _satiety;
            }
            if (_satiety < 80 && AutoFeed == 2)
            {
                _satiety = 80;
                feed_date = Now.AddHours(-(100 - 80) * HoursPerPoint);
            }
            return _satiety;
        }
        set
        {
            if (value <= 0) { _satiety = 0; return; }
            int v = Math.Min(value, 100);
            if (satiety_rate == 0) grow_date = Now;
            feed_date = Now.AddHours(-(100 - v) * HoursPerPoint);
            _satiety = v;
        }
    }

    private static readonly Slot<int> _reward_watch_count = NewSlot<int>("reward_watch_count");

    /// <summary>
    /// Lucky coins and rewarded ads taken today. Reset to 0 on the first read of a new calendar
    /// day, once the trusted clock has synchronised.
    /// </summary>
    public static int reward_watch_count
    {
        get
        {
            Read(_reward_watch_count, 0);
            if (TimeServer.succeeded && (Now.Date - reward_watch_date.Date).Days > 0)
            {
                // A failed write is reported by the save store itself; the count stays 0 for this run.
                Write(_reward_watch_count, 0);
                reward_watch_date = Now;
            }
            return _reward_watch_count.Value;
        }
        set => Write(_reward_watch_count, value);
    }

    private static readonly Slot<DateTime> _reward_watch_date = NewSlot<DateTime>("reward_watch_date");

    /// <summary>Day of the last reset of <see cref="reward_watch_count"/>; a first read starts the count at 0 today.</summary>
    public static DateTime reward_watch_date
    {
        get
        {
            if (!_reward_watch_date.Loaded)
            {
                _reward_watch_date.Loaded = true;
                if (Store.TryLoad<DateTime>(_reward_watch_date.Key, out var v)) _reward_watch_date.Value = v;
                else
                {
                    Write(_reward_watch_date, Now);
                    Write(_reward_watch_count, 0);
                }
            }
            return _reward_watch_date.Value;
        }
        set => Write(_reward_watch_date, value);
    }
}
