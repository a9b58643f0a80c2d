using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Aquarium;

/// <summary>Removes a short-lived effect after <see cref="delay"/> seconds.</summary>
public sealed class AutoDestroy : Component
{
    public float delay = 1f;

    protected override void Start() => Invoke("Destroy", () => Scene!.Destroy(Node), delay);
}
