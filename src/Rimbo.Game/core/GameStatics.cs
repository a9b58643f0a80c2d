using Rimbo.Engine.Platform;

namespace Rimbo.Game.Core;

/// <summary>
/// Every static of the game, reset together when a scene is built, so that one process can build
/// many scenes (tests) and each starts as a fresh run would.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> Extra = new();

    /// <summary>Adds a reset of some static (components with a static instance register here).</summary>
    public static void OnReset(Action reset)
    {
        lock (Extra) Extra.Add(reset);
    }

    public static void ResetAll()
    {
        DataManager.Reset();
        FishData.ResetStatics();
        TimeServer.ResetStatics();
        SoundManager.Reset();
        GameLinks.Reset();
        Action[] extra;
        lock (Extra) extra = Extra.ToArray();
        foreach (var r in extra) r();
    }
}
