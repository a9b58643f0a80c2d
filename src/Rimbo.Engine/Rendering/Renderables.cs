using System.Runtime.CompilerServices;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Rendering;

/// <summary>
/// The enabled cameras, lights, renderers and post-processing volumes of one scene, kept up to
/// date by their OnEnable/OnDisable so that drawing a frame needs no search and allocates nothing.
/// </summary>
public sealed class Renderables
{
    private static readonly ConditionalWeakTable<Scene, Renderables> Table = new();

    public static Renderables Of(Scene scene) => Table.GetValue(scene, static _ => new Renderables());

    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<Renderer> Renderers { get; } = new();
    public List<PostProcessVolume> Volumes { get; } = new();

    internal static void Add<T>(Component c, Func<Renderables, List<T>> list) where T : Component
    {
        if (c.Scene is { } s) { var l = list(Of(s)); if (!l.Contains((T)c)) l.Add((T)c); }
    }

    internal static void Remove<T>(Component c, Func<Renderables, List<T>> list) where T : Component
    {
        if (c.Scene is { } s) list(Of(s)).Remove((T)c);
    }
}
