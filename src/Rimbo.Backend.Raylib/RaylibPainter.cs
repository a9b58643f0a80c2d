/*
 * Draws textured and filled rectangles between a Begin and its End, into a render target or, when
 * that is null, into whatever raylib is drawing to. Begin starts with alpha blending and no clips;
 * End flushes the batch and leaves the target. The top of the clip stack is the scissor in force,
 * so each PushClip needs its PopClip before drawing outside the clip.
 */
using Rimbo.Engine.Rendering;
using RC = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// Flat drawing over the picture with raylib's 2D batch: window pixels from the top-left, y down.
/// Clips nest by intersection and become the scissor rectangle.
/// </summary>
internal sealed class RaylibPainter : IPainter2D
{
    private readonly GpuResources _gpu;
    private readonly Stack<Rect> _clips = new();
    private RenderTargetHandle? _target;

    public RaylibPainter(GpuResources gpu) { _gpu = gpu; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Begin(RenderTargetHandle? target, int width, int height)
    {
        _target = target;
        Width = width; Height = height;
        _clips.Clear();
        if (target is not null) RL.BeginTextureMode(target.AsRaylib);
        Rlgl.SetBlendMode(RC.BlendMode.Alpha);
    }

    public void End()
    {
        // A clip still open here would go on cutting whatever is drawn next.
        if (_clips.Count > 0) { RL.EndScissorMode(); _clips.Clear(); }
        // Flushed while the target is still bound, so that the batched quads land in it.
        Rlgl.DrawRenderBatchActive();
        if (_target is not null) RL.EndTextureMode();
        _target = null;
    }

    public void DrawTexture(Texture texture, Rect destination, Rect source, Engine.Rendering.Color tint)
    {
        if (destination.Width <= 0 || destination.Height <= 0) return;
        uint id = _gpu.TextureId(texture);
        if (id == 0) return;
        // Source is in fractions of the texture. At 100 pixels high, Y 0.25 and Height 0.5 give y
        // = 25 and height = -50, the minus sign flipping the rows upright.
        float tw = texture.Width, th = texture.Height;
        // Device textures keep v = 0 at the bottom; the source rectangle is given from the top.
        var src = new RC.Rectangle(source.X * tw, (1f - source.Y - source.Height) * th, source.Width * tw, -source.Height * th);
        var tex = new RC.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = RC.PixelFormat.UncompressedR8G8B8A8 };
        RL.DrawTexturePro(tex, src, new RC.Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            System.Numerics.Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void FillRect(Rect destination, Engine.Rendering.Color color)
    {
        if (destination.Width <= 0 || destination.Height <= 0 || color.A <= 0) return;
        RL.DrawRectangleRec(new RC.Rectangle(destination.X, destination.Y, destination.Width, destination.Height), ToRaylib(color));
    }

    public void PushClip(Rect rect)
    {
        // The first clip is cut to the picture, a nested one to the clip around it.
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect.Intersect(new Rect(0, 0, Width, Height));
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // raylib holds a single scissor rectangle, so the outer clip has to be set again.
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else RL.EndScissorMode();
    }

    private static void Scissor(Rect r)
    {
        // Rounded outwards to keep partly covered pixels: X from 10.4 to 20.2 gives 10 to 21, a
        // width of 11.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static RC.Color ToRaylib(Engine.Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RC.Color(r, g, b, a);
    }
}
