/*
 * Sets up a whole aquarium without a window for the game tests and undoes its static changes
 * afterwards. The constructor redirects the file paths, resets the game's statics, builds the
 * scene from bare templates and runs one frame, so a test starts with a tank that has already been
 * stepped. Tests then add fish and advance time through the fixture. Because it writes static
 * state, two fixtures must not be in use in parallel.
 */
using System.Numerics;
using Rimbo.Engine.Backends.Headless;
using Rimbo.Engine.Platform;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.Aquarium;
using Rimbo.Game.Core;
using Rimbo.Game.SceneSetup;

namespace Rimbo.Game.Tests.Aquarium;

/// <summary>A seeded headless aquarium with one tank, its save file in a temporary folder.</summary>
internal sealed class AquariumFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Rimbo.Engine.SceneGraph.Scene Scene;
    public readonly AquariumRig Rig;
    public readonly string Dir = Directory.CreateTempSubdirectory("rimbo-aquarium-").FullName;

    public AquariumFixture(int seed = 7, int width = 540, int height = 960, Action? arrange = null)
    {
        Log.WriteToStandardError = false;
        AppPaths.Override(Dir, Path.Combine(Dir, "cache"));
        GameStatics.ResetAll();
        FishMaterials.ResetStatics();
        BGMaterials.ResetStatics();
        DataManager.tutorial_status = TUTORIL_STATUS.P3_END;
        // Runs after the resets, which would wipe its changes, and before the scene is built, so
        // that building already sees them.
        arrange?.Invoke();
        Device.SetHeadlessSize(width, height);
        Scene = Host.CreateScene(seed);
        var fish = FishWiring.BareTemplate();
        Rig = AquariumScene.Build(Scene, TankWiring.BareTemplate(fish), AttractorWiring.BareFood(), width, height);
        Host.Step();
    }

    public Tank Tank => Rig.Tanks.Tanks[0];

    public float Now => Scene.Clock.RealtimeSinceStartup;

    /// <summary>A fish created by the tank, then put at <paramref name="position"/> facing <paramref name="yaw"/> degrees.</summary>
    public Boid AddFish(Vector3 position, float yaw = 0f)
    {
        Rig.Tanks.CreateFish(new FishData { tank_id = 0 });
        // The tank appends new fish, so the one just created is the last in the list.
        var node = Tank.fishList[^1];
        node.Position = position;
        node.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        return node.GetComponent<Boid>()!;
    }

    /// <summary>Runs frames of 0.02 s: exactly one physics step each.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(0.02f);
    }

    public void Dispose()
    {
        // Puts back the statics, the default screen size and the normal paths, since these outlive
        // the fixture and would reach the next test.
        DataManager.Reset();
        Device.SetHeadlessSize(540, 960);
        AppPaths.Override(null);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
