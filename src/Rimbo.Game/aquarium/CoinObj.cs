using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.Aquarium;

/// <summary>The lucky coin: spins while it sinks; lost below the floor level, and the next one is scheduled.</summary>
public sealed class CoinObj : Component
{
    public static Vector3 downVec = new(0f, -0.6f, 0f);

    protected override void Update()
    {
        float dt = Scene!.Clock.DeltaTime;
        Node.Rotate(new Vector3(0f, 45f * dt, 0f));
        Node.LocalPosition += downVec * dt;
        if (Node.Position.Y < UIManager.foodDisappearY)
        {
            UIManager.instance?.WaitAndSpawnCoin(30f);
            Scene.Destroy(Node);
        }
    }
}
