using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.MainScreen;

/// <summary>
/// A part of the screens that lays itself out for the orientation: when it is enabled and each
/// time the screen turns (<see cref="UIManager.OnScreenRotation"/>), for as long as it exists.
/// </summary>
public abstract class RotationFollower : Component
{
    private Action? _handler;

    protected override void Awake()
    {
        _handler = Apply;
        UIManager.OnScreenRotation += _handler;
    }

    protected override void OnDestroy()
    {
        if (_handler is not null) UIManager.OnScreenRotation -= _handler;
    }

    protected override void OnEnable() => Apply();

    /// <summary>Lays the part out for the current orientation.</summary>
    public abstract void Apply();
}
