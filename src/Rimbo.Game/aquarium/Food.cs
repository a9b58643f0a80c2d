using System.Numerics;
using Rimbo.Engine.SceneGraph;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// A pellet: sinks with a gentle sway, per frame (not per second), and vanishes below the
/// floor level. Its target volume lets the fish find and eat it.
/// </summary>
public sealed class Food : Component
{
    public float speed;
    public float maxSpeed = 0.0015f;
    public Vector3 pos;
    public float xSpeed;
    public float sinValue;

    protected override void Start()
    {
        var rnd = Scene!.Random;
        maxSpeed = rnd.Range(0.015f, 0.02f);
        sinValue = rnd.Range(0f, 6.28f);
    }

    protected override void Update()
    {
        speed = MathF.Min(speed + 0.00045f, maxSpeed);
        pos = Node.Position;
        pos.X += xSpeed * 0.0005f;
        pos.Y -= speed;
        sinValue += 0.03f;
        xSpeed = MathF.Sin(sinValue);
        Node.Position = pos;
        if (pos.Y < UIManager.foodDisappearY) Scene!.Destroy(Node);
    }
}
