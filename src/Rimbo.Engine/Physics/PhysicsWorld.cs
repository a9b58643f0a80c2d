namespace Rimbo.Engine.Physics;

/// <summary>Bodies and volumes of a scene; stepped at the fixed rate, reporting trigger contacts.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene.Scene _scene;

    internal PhysicsWorld(Scene.Scene scene) { _scene = scene; }

    internal Scene.Scene Scene => _scene;

    internal void Step(float dt) { _ = dt; }

    internal void OnColliderDisabled(Collider c) { _ = c; }
}
