namespace Rimbo.Engine.Rendering;

/// <summary>
/// Flat drawing in window pixels over the 3D picture: origin at the top-left, y down.
/// Texture source rectangles are in texture coordinates from the top-left (0..1).
/// </summary>
public interface IPainter2D
{
    int Width { get; }
    int Height { get; }
    void DrawTexture(Texture texture, Rect destination, Rect source, Color tint);
    void FillRect(Rect destination, Color color);
    /// <summary>Limits later drawing to <paramref name="rect"/> (intersected with the current clip).</summary>
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>Something drawn over the 3D picture each frame, after post-processing (UI canvases).</summary>
public interface IOverlay
{
    /// <summary>Lower draws first.</summary>
    int SortOrder { get; }
    void Draw(IPainter2D painter);
}

/// <summary>The overlays of the running app, drawn in <see cref="IOverlay.SortOrder"/> order.</summary>
public static class Overlays
{
    private static readonly List<IOverlay> List = new();

    public static void Add(IOverlay overlay) { if (!List.Contains(overlay)) List.Add(overlay); }
    public static void Remove(IOverlay overlay) => List.Remove(overlay);
    public static void Clear() => List.Clear();

    /// <summary>The overlays in draw order (a fresh array only when the set changed is left to callers).</summary>
    public static IReadOnlyList<IOverlay> All => List;

    public static void DrawAll(IPainter2D painter)
    {
        if (List.Count == 0) return;
        if (List.Count > 1) List.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder));
        for (int i = 0; i < List.Count; i++) List[i].Draw(painter);
    }
}
