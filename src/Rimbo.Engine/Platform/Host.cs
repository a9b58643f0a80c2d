using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.Time;

namespace Rimbo.Engine.Platform;

/// <summary>
/// What runs a scene: it owns the time source, feeds input, runs frames and draws them.
/// The window host and the headless host derive from it.
/// </summary>
public abstract class Host : IDisposable
{
    protected Host(ITimeSource time) { Time = time; }

    public ITimeSource Time { get; }

    /// <summary>The scene being run; set by <see cref="Attach"/>.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Makes <paramref name="scene"/> the scene this host runs.</summary>
    public virtual void Attach(Scene scene) => Scene = scene;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
