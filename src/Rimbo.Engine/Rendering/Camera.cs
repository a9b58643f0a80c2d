using System.Numerics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Rendering;

public enum CameraClear { SolidColor, Nothing, DepthOnly }

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its node's +z. Screen points are in pixels with the
/// origin at the bottom-left, y up; their z is the distance along the camera's forward axis.
/// It draws to the window or, with <see cref="TargetTexture"/>, into an off-screen texture.
/// </summary>
public sealed class Camera : Component
{
    private int _pixelWidth = 540, _pixelHeight = 960;

    /// <summary>The camera tagged as main (the first enabled one marked <see cref="IsMain"/>).</summary>
    public static Camera? Main
    {
        get
        {
            var scene = Rimbo.Engine.SceneGraph.Scene.Current;
            if (scene is null) return null;
            // The enabled cameras are listed as they are enabled; no search, nothing allocated.
            foreach (var c in Renderables.Of(scene).Cameras)
                if (c.IsMain && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    public bool IsMain { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.1f, 0.2f, 1f);
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Layers this camera draws (bit per node layer).</summary>
    public int CullingMask { get; set; } = ~0;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether the depth-and-normals texture is made for effects that ask for it.</summary>
    public bool DepthNormals { get; set; }

    /// <summary>Pixel size of what the camera draws to (the target texture, else the window).</summary>
    public int PixelWidth => TargetTexture?.Width ?? _pixelWidth;
    public int PixelHeight => TargetTexture?.Height ?? _pixelHeight;

    /// <summary>Set by the host when the window changes size.</summary>
    public void SetScreenSize(int width, int height) { _pixelWidth = Math.Max(1, width); _pixelHeight = Math.Max(1, height); }

    public float Aspect => PixelWidth / (float)PixelHeight;

    private float TanHalfFov => MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);

    /// <summary>World point for a screen point (pixels, bottom-left origin) at distance z along forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = screen.X / PixelWidth * 2f - 1f;
        float ny = screen.Y / PixelHeight * 2f - 1f;
        float h = screen.Z * TanHalfFov;
        var local = new Vector3(nx * h * Aspect, ny * h, screen.Z);
        return Node.Position + Vector3.Transform(local, Node.Rotation);
    }

    /// <summary>Screen point (pixels, bottom-left origin) of a world point; z is its distance along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Node.Position, Quaternion.Inverse(Node.Rotation));
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float h = local.Z * TanHalfFov;
        float nx = local.X / (h * Aspect), ny = local.Y / h;
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, local.Z);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = ScreenToWorldPoint(new Vector3(screen, NearClip));
        return new Ray(origin, Vector3.Normalize(far - Node.Position));
    }

    /// <summary>Whether the scene's post-processing volumes apply to what this camera draws.</summary>
    public bool PostProcess { get; set; } = true;

    /// <summary>
    /// The most pixels this camera's post-processed picture is drawn with in a window larger than
    /// that (0: the renderer's own, twice the 540 x 960 window's): the picture keeps the window's
    /// shape and is scaled up to it, and the UI over it is drawn at the full size.
    /// </summary>
    public int PixelBudget { get; set; }

    private Texture? _depthNormalsTexture;

    /// <summary>
    /// Set by the backend after drawing when <see cref="DepthNormals"/> is on: view-space normal xy
    /// in rg (as n * 0.5 + 0.5) and the linear depth over the far clip in ba (16 bits, b high).
    /// The texture costs a full-screen pass, so the backend draws it only once something has asked
    /// for it here (or a post effect reads it): until then it stays null.
    /// </summary>
    public Texture? DepthNormalsTexture
    {
        get { DepthNormalsAsked = true; return _depthNormalsTexture; }
    }

    /// <summary>True once anything has read <see cref="DepthNormalsTexture"/>; from then on it is drawn every frame.</summary>
    public bool DepthNormalsAsked { get; private set; }

    /// <summary>The renderer's seam: hands over the depth and normals it drew for this camera (or none).</summary>
    public void PublishDepthNormals(Texture? texture) => _depthNormalsTexture = texture;

    protected internal override void OnEnable() => Renderables.Add(this, static r => r.Cameras);
    protected internal override void OnDisable() => Renderables.Remove(this, static r => r.Cameras);

    /// <summary>
    /// View-to-clip matrix (row-vector convention) of this left-handed camera: x right and y up on
    /// screen, depth from -1 at the near clip to 1 at the far clip.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / TanHalfFov, n = NearClip, fa = FarClip;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    /// <summary>World-to-view matrix (row-vector convention), left-handed view space looking along +z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
            return Matrix4x4.Invert(world, out var v) ? v : Matrix4x4.Identity;
        }
    }
}
