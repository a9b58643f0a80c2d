using System.Numerics;
using Rimbo.Engine.Physics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;
using Rimbo.Engine.UI;
using Rimbo.Game.MainScreen;

namespace Rimbo.Game.Paint;

/// <summary>
/// A ring under the pointer while it is over the model, as large on the screen as a dab of the
/// chosen brush would be there (worked out from the texture stretch of the triangle under the
/// pointer), tinted with the chosen colour. Hidden over controls, while a popup shows and while
/// the turntable turns.
/// </summary>
public sealed class BrushCursor : Component
{
    public MousePainter? painter;
    public UIImage? ring;
    public Canvas? canvas;
    public Func<bool>? isHidden;

    protected override void LateUpdate()
    {
        if (ring is null || painter is null || Scene is not { } scene) return;
        var cam = Camera.Main;
        var pos = scene.Input.PointerPosition;
        bool show = cam is not null && !PopupWindow.isActive && !(isHidden?.Invoke() ?? false)
            && !UIEventSystem.For(scene).IsPointerOverBlockingControl
            && scene.Physics.Raycast(cam.ScreenPointToRay(pos), out var hit, MousePainter.RayLength, MousePainter.PaintLayerMask)
            && Place(cam, hit, pos);
        if (ring.Node.ActiveSelf != show) ring.Node.SetActive(show);
    }

    private bool Place(Camera cam, in RaycastHit hit, Vector2 pos)
    {
        if (hit.Collider is not MeshCollider { } mc || mc.Mesh is not { Uv: { } uv } mesh || hit.TriangleIndex < 0) return false;
        int i0 = mesh.Triangles[hit.TriangleIndex * 3], i1 = mesh.Triangles[hit.TriangleIndex * 3 + 1], i2 = mesh.Triangles[hit.TriangleIndex * 3 + 2];
        var world = hit.Node.LocalToWorld;
        var p0 = Vector3.Transform(mesh.Vertices[i0], world);
        // World length per unit of u, from the triangle's edge that runs most along u.
        float best = 0f, perU = 0f;
        foreach (var j in new[] { i1, i2 })
        {
            float du = MathF.Abs(uv[j].X - uv[i0].X);
            if (du <= best) continue;
            best = du;
            perU = Vector3.Distance(Vector3.Transform(mesh.Vertices[j], world), p0) / du;
        }
        if (best < 1e-5f) return false;
        bool onFin = hit.TextureCoord.Y < MousePainter.FinRegionTop;
        float radiusWorld = (onFin ? MousePainter.FinBrushScale : MousePainter.BrushScale) * painter!._brushScale * perU;
        float pixelsPerUnit = cam.PixelHeight / (2f * hit.Distance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        float scale = canvas?.Scale ?? 1f;
        var rt = ring!.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = pos / scale;
        float d = 2f * radiusWorld * pixelsPerUnit / scale;
        rt.SizeDelta = new Vector2(d, d);
        ring.Color = (painter.colorPicker?.Color ?? Color.White) with { A = 0.9f };
        return true;
    }
}
