using System.Numerics;
using Rimbo.Engine.Painting;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.Paint;

/// <summary>
/// Turns finger strokes into brush dabs on the paint model: while the finger is held, dabs are
/// laid about 22 x <see cref="_brushScale"/> pixels apart along the way it moved since the last
/// frame, each one where a ray from the main camera meets the model's paint volume (layer 12).
/// </summary>
public sealed class MousePainter : Component
{
    public const int PaintLayer = 12;
    public const int PaintLayerMask = 1 << PaintLayer;
    public const float DabSpacing = 22f;
    public const float RayLength = 100f;
    public const float BrushScale = 0.11f, FinBrushScale = 0.07f;

    /// <summary>
    /// Below this texture coordinate v the fish's map holds the fins, which take the smaller
    /// brush; above it lies the body, whose map is stretched twice as much around the body as
    /// along it, so its dabs are half as tall in texture space to look round on the fish.
    /// </summary>
    public static readonly float FinRegionTop = Rimbo.Assets.Fish.FishUvLayout.Body.Min.Y;
    public const float BodyDabAspect = 0.5f;

    public UIColorPicker? colorPicker;
    public PaintBrush brush = new();
    public UseMethodType useMethodType = UseMethodType.DirectUV;
    public bool erase;
    public float _brushScale = 1.5f;
    public float _brushAlpha = 0.3f;
    public Vector2 prevMousePos;

    /// <summary>Tells whether the current touch belongs to something else (turning the turntable, a control).</summary>
    public Func<bool>? isPaintingBlocked;

    private bool _strokeOnControl;

    /// <summary>Dabs this painter asked for (hits or not), for the stroke rule's checks.</summary>
    public int DabsRequested { get; private set; }

    protected override void Update()
    {
        var scene = Scene;
        if (scene is null || PopupWindow.isActive) return;
        var input = scene.Input;
        var pos = input.PointerPosition;
        if (input.PointerDown)
        {
            prevMousePos = pos;
            _strokeOnControl = UIEventSystem.For(scene).PressBeganOnControl;
        }
        if (!input.PointerHeld) return;
        if (_strokeOnControl || (isPaintingBlocked?.Invoke() ?? false)) { prevMousePos = pos; return; }
        Stroke(pos);
    }

    /// <summary>Paints from <see cref="prevMousePos"/> towards <paramref name="pos"/>; the point reached is the first dab of the next frame.</summary>
    public void Stroke(Vector2 pos)
    {
        float d = Vector2.Distance(prevMousePos, pos);
        int n = (int)MathF.Max(d / (_brushScale * DabSpacing), 1f);
        var step = (pos - prevMousePos) / n;
        for (int k = 0; k < n; k++) Paint(prevMousePos + step * k);
        prevMousePos = pos;
    }

    /// <summary>One dab at screen point <paramref name="pos"/> (pixels, bottom-left origin).</summary>
    public void Paint(Vector2 pos)
    {
        DabsRequested++;
        var cam = Camera.Main;
        var scene = Scene;
        if (cam is null || scene is null) return;
        if (!scene.Physics.Raycast(cam.ScreenPointToRay(pos), out var hit, RayLength, PaintLayerMask)) return;
        var canvas = hit.Node.GetComponent<PaintCanvas>();
        bool onFin = hit.TextureCoord.Y < FinRegionTop;
        brush.Scale = (onFin ? FinBrushScale : BrushScale) * _brushScale;
        brush.Aspect = onFin ? 1f : BodyDabAspect;
        var c = colorPicker is null ? Color.White : UIColorPicker.HsvToRgb(colorPicker.Hue, colorPicker.Saturation, colorPicker.Value);
        brush.Color = c with { A = _brushAlpha };
        if (canvas is null) return;
        if (useMethodType == UseMethodType.DirectUV)
        {
            if (hit.Collider is not MeshCollider) Log.Warning("painting by texture coordinate may be unreliable without a mesh collider");
            if (erase) canvas.EraseUV(hit.TextureCoord, brush);
            else canvas.PaintUV(hit.TextureCoord, brush);
        }
        else if (erase) canvas.Erase(hit, brush);
        else canvas.Paint(hit, brush);
    }

    /// <summary>The reset button: clears the paint on every painting canvas in the scene.</summary>
    public void ResetPaint() => PaintCanvasOperations.ResetAll(Scene);
}
