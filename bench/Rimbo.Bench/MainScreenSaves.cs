using Rimbo.Engine.Platform;
using Rimbo.Game.Core;

namespace Rimbo.Bench;

/// <summary>The saves the window benchmarks start the app on, each in a fresh data folder.</summary>
public static class MainScreenSaves
{
    /// <summary>
    /// A player past the tutorial, three fish in tank 0 (or three in each of
    /// <paramref name="tanks"/> tanks), in clock mode when <paramref name="clock"/> is set.
    /// </summary>
    public static string Prepare(string tmp, bool clock, bool saver = false, int tanks = 1)
    {
        var data = Path.Combine(tmp, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        AppPaths.Override(data, null);
        try
        {
            GameStatics.ResetAll();
            DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
            var ids = Rimbo.Assets.Fish.FishPattern.AllIds;
            for (int t = 0; t < tanks; t++)
            {
                // Tank 0 keeps the three fish of the one-tank save; the others get varied types,
                // so every tank has its own textures to load.
                string[] fish = t == 0 ? new[] { "f1_047", "f2_063", "f4_025" } : new[] { ids[(t * 37) % ids.Count], ids[(t * 37 + 90) % ids.Count], ids[(t * 37 + 200) % ids.Count] };
                foreach (var id in fish) DataManager.AddPlayerFish(id, DateTime.Now.Date, 1.2f, t);
            }
            while (DataManager.tank_list.Count < tanks) DataManager.AddTank(DataManager.tank_list.Count * 3, DataManager.tank_list.Count % 5);
            DataManager.SavePlayerFishList();
            DataManager.cleanup_date = DateTime.Now;
            DataManager.satiety_rate = 100;
            DataManager.isClockMode = clock;
            DataManager.ClockPowerSaver = saver;
            DataManager.whatsNewVersion = "1.0.0";
            // A player who answered the consent question on an earlier start.
            new Rimbo.Game.PlatformServices.ConsentStore(Path.Combine(data, "consent.json")).Write(Rimbo.Game.PlatformServices.ConsentStatus.Obtained, false, DateTime.UtcNow);
        }
        finally
        {
            GameStatics.ResetAll();
            AppPaths.Override(null);
        }
        return data;
    }
}
