using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.UI;

/// <summary>
/// The rectangle of a UI node, laid out inside its parent's rectangle. Units are canvas units,
/// x to the right and y up. The anchors (fractions of the parent's size) fix where the corners
/// hang; the pivot (a fraction of this rectangle's own size) is the point that
/// <see cref="AnchoredPosition"/> moves, that scale shrinks towards, and that children's local
/// coordinates start from. With both anchors equal the rectangle keeps <see cref="SizeDelta"/>
/// as its size; with anchors apart it stretches with the parent, <see cref="OffsetMin"/> and
/// <see cref="OffsetMax"/> being the insets from the anchored corners.
/// The node's local scale (x, y) scales this rectangle and everything below it.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Position of the pivot relative to the anchor point (the pivot-weighted point between the anchors).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>The size beyond the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>The node's local scale in x and y.</summary>
    public Vector2 LocalScale
    {
        get => new(Node.LocalScale.X, Node.LocalScale.Y);
        set => Node.LocalScale = new Vector3(value.X, value.Y, Node.LocalScale.Z);
    }

    // Single floats for tweens (a tween drives one float through a getter and a setter).

    public float X { get => _anchoredPosition.X; set => _anchoredPosition.X = value; }
    public float Y { get => _anchoredPosition.Y; set => _anchoredPosition.Y = value; }
    public float Width { get => _sizeDelta.X; set => _sizeDelta.X = value; }
    public float Height { get => _sizeDelta.Y; set => _sizeDelta.Y = value; }

    /// <summary>Uniform scale (reads the x scale; sets x and y).</summary>
    public float Scale
    {
        get => Node.LocalScale.X;
        set => Node.LocalScale = new Vector3(value, value, Node.LocalScale.Z);
    }

    /// <summary>Sets anchors to the same point and the size, keeping the pivot.</summary>
    public void SetAnchored(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
    }

    /// <summary>Stretches over the parent with insets (left, bottom, right, top) in canvas units.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left, bottom) + _sizeDelta * _pivot;
    }

    // ------------------------------------------------------------ layout results

    /// <summary>Whether a canvas has laid this rectangle out at least once.</summary>
    public bool IsLaidOut { get; private set; }

    /// <summary>This rectangle in its own space: the pivot is the origin, before scale.</summary>
    public Rect Rect { get; private set; }

    /// <summary>Position of the pivot in the parent's space (relative to the parent's pivot).</summary>
    public Vector2 LocalPosition { get; private set; }

    /// <summary>Where this rectangle's origin (its pivot) lies in canvas units.</summary>
    public Vector2 WorldOrigin { get; private set; }

    /// <summary>Accumulated scale from the canvas down to this rectangle.</summary>
    public Vector2 WorldScale { get; private set; } = Vector2.One;

    /// <summary>This rectangle in canvas units (x right, y up, origin at the canvas' lower-left corner).</summary>
    public Rect WorldRect => ToWorld(Rect);

    /// <summary>Maps a rectangle of this node's own space to canvas units.</summary>
    public Rect ToWorld(Rect local)
    {
        var a = ToWorld(local.Min);
        var b = ToWorld(local.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public Vector2 ToWorld(Vector2 local) => WorldOrigin + WorldScale * local;

    public Vector2 ToLocal(Vector2 world) => new(
        WorldScale.X == 0 ? 0 : (world.X - WorldOrigin.X) / WorldScale.X,
        WorldScale.Y == 0 ? 0 : (world.Y - WorldOrigin.Y) / WorldScale.Y);

    /// <summary>Computes this rectangle inside the parent's (given in the parent's own space).</summary>
    internal void Layout(Rect parentRect, Vector2 parentOrigin, Vector2 parentScale)
    {
        var anchorLo = parentRect.Min + _anchorMin * parentRect.Size;
        var anchorHi = parentRect.Min + _anchorMax * parentRect.Size;
        var size = anchorHi - anchorLo + _sizeDelta;
        var pivotPoint = Vector2.Lerp(anchorLo, anchorHi, _pivot) + _anchoredPosition;
        LocalPosition = pivotPoint;
        Rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        WorldOrigin = parentOrigin + parentScale * pivotPoint;
        WorldScale = parentScale * LocalScale;
        IsLaidOut = true;
    }

    /// <summary>Used for the canvas' own rectangle, which covers the screen.</summary>
    internal void LayoutAsRoot(Vector2 canvasSize)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = canvasSize;
        _anchoredPosition = canvasSize / 2;
        LocalPosition = canvasSize / 2;
        Rect = new Rect(-canvasSize.X / 2, -canvasSize.Y / 2, canvasSize.X, canvasSize.Y);
        WorldOrigin = canvasSize / 2;
        WorldScale = Vector2.One;
        IsLaidOut = true;
    }
}
