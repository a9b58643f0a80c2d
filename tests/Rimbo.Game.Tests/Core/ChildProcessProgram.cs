using Rimbo.Engine.Platform;
using Rimbo.Game.Core;

namespace Rimbo.Game.Tests.Core;

/// <summary>
/// The entry point of this assembly when a test starts it as a child process:
/// "save-writer DIR" writes the save file in DIR in a loop until it is killed, printing each
/// value after its write returned.
/// </summary>
public static class ChildProcessProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "save-writer") return SaveWriter(args[1]);
        Console.Error.WriteLine("usage: save-writer DIR");
        return 2;
    }

    private static int SaveWriter(string dir)
    {
        Log.WriteToStandardError = false;
        AppPaths.Override(dir);
        GameStatics.ResetAll();
        if (DataManager.player_fish_list.Count == 0)
            for (int i = 0; i < 30; i++) DataManager.AddPlayerFish($"f{i % 4 + 1}_{i:000}", DeviceClock.Now, 1f + i / 100f, i % 10);
        while (DataManager.tank_list.Count < 10) DataManager.AddTank(DataManager.tank_list.Count, 1);
        for (int n = 1; ; n++)
        {
            DataManager.UserGold = n;
            DataManager.player_fish_list[n % 30].body_scale = 1f + n % 60 / 100f;
            DataManager.SavePlayerFishList();
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }
}
