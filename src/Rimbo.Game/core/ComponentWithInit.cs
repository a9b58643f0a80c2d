using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Core;

/// <summary>A long-lived service whose one-time <see cref="Init"/> runs on first use.</summary>
public abstract class ComponentWithInit : Component
{
    private bool _isInitialized;

    public bool IsInitialized => _isInitialized;

    /// <summary>The service's one-time set-up.</summary>
    public virtual void Init() { }

    public void InitIfNeeded()
    {
        if (_isInitialized) return;
        // The app has one scene, so surviving scene changes needs nothing here.
        Init();
        _isInitialized = true;
    }
}
