using System.Numerics;
using Rimbo.Engine.Painting;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Tests.Painting;

public class PaintCanvasTests
{
    private static PaintCanvas NewCanvas(int size = 64)
    {
        var canvas = new Node("canvas").AddComponent(new PaintCanvas());
        canvas.Create(size, size);
        return canvas;
    }

    private static (byte R, byte G, byte B) At(PaintCanvas c, float u, float v)
    {
        var img = c.PaintTexture!.Pixels!;
        var p = img.GetPixel(Math.Clamp((int)(u * img.Width), 0, img.Width - 1), Math.Clamp((int)((1 - v) * img.Height), 0, img.Height - 1));
        var (r, g, b, _) = p.ToBytes();
        return (r, g, b);
    }

    private static readonly PaintBrush Red = new() { Scale = 0.1f, Color = new Color(1f, 0f, 0f, 0.5f) };

    [Fact]
    public void A_dab_blends_its_colour_by_its_opacity_at_the_centre_and_leaves_the_rest_grey()
    {
        var c = NewCanvas();
        var material = new Material(Shaders.Lit);
        var renderer = new Node("r").AddComponent(new MeshRenderer { Material = material });
        c.Renderers.Add(renderer);
        c.ApplyToMaterials();
        Assert.Same(c.PaintTexture, material.GetTexture(Shaders.DetailAlbedoMap));
        int version = c.PaintTexture!.Version;

        Assert.True(c.PaintUV(new Vector2(0.5f, 0.5f), Red));
        Assert.Equal((192, 64, 64), At(c, 0.5f, 0.5f)); // half way from 128 grey to red
        Assert.Equal((128, 128, 128), At(c, 0.1f, 0.1f));
        Assert.True(c.PaintTexture.Version > version); // the device copy is refreshed before the next draw

        c.EraseUV(new Vector2(0.5f, 0.5f), new PaintBrush { Scale = 0.1f, Color = Color.Black });
        Assert.Equal((128, 128, 128), At(c, 0.5f, 0.5f));
        c.PaintUV(new Vector2(0.5f, 0.5f), Red);
        c.ResetPaint();
        Assert.Equal((128, 128, 128), At(c, 0.5f, 0.5f));
    }

    [Fact]
    public void A_dab_stays_inside_the_region_of_its_centre()
    {
        var c = NewCanvas();
        c.Regions.Add(new PaintRegion(new Rect(0f, 0.5f, 1f, 0.5f)));
        c.Regions.Add(new PaintRegion(new Rect(0f, 0f, 1f, 0.5f)));
        var big = new PaintBrush { Scale = 0.2f, Color = new Color(0f, 0f, 1f, 1f) };
        c.PaintUV(new Vector2(0.5f, 0.52f), big); // just above the border
        Assert.Equal((0, 0, 255), At(c, 0.5f, 0.51f));
        Assert.Equal((128, 128, 128), At(c, 0.5f, 0.48f)); // nothing spills into the part below
    }

    [Fact]
    public void A_dab_over_a_wrapping_seam_goes_on_past_the_other_edge()
    {
        var c = NewCanvas();
        // The band from v 0.5 to 1 wraps: its top and bottom edges are one seam on the model.
        c.Regions.Add(new PaintRegion(new Rect(0f, 0.5f, 1f, 0.5f), WrapV: true));
        c.Regions.Add(new PaintRegion(new Rect(0f, 0f, 1f, 0.5f)));
        var brush = new PaintBrush { Scale = 0.15f, Color = new Color(0f, 1f, 0f, 1f) };
        c.PaintUV(new Vector2(0.3f, 0.98f), brush);
        Assert.Equal((0, 255, 0), At(c, 0.3f, 0.99f));
        Assert.Equal((0, 255, 0), At(c, 0.3f, 0.51f)); // continued at the band's other edge
        Assert.Equal((128, 128, 128), At(c, 0.3f, 0.48f)); // but never outside the band
        Assert.Equal((128, 128, 128), At(c, 0.3f, 0.75f));
    }

    [Fact]
    public void The_aspect_makes_a_dab_flatter_in_texture_space()
    {
        var c = NewCanvas(128);
        var brush = new PaintBrush { Scale = 0.2f, Aspect = 0.5f, Color = new Color(1f, 1f, 1f, 1f) };
        c.PaintUV(new Vector2(0.5f, 0.5f), brush);
        Assert.Equal((255, 255, 255), At(c, 0.62f, 0.5f)); // 0.12 across: inside
        Assert.Equal((128, 128, 128), At(c, 0.5f, 0.62f)); // 0.12 up: outside the half-height dab
    }

    [Fact]
    public void Without_a_paint_texture_nothing_is_painted()
    {
        var c = new Node("c").AddComponent(new PaintCanvas());
        Assert.False(c.PaintUV(new Vector2(0.5f, 0.5f), Red));
        c.ResetPaint(); // no texture, no fault
    }

    [Fact]
    public void Only_the_rectangle_dabs_touched_since_the_last_upload_is_handed_to_the_device()
    {
        var c = NewCanvas(100);
        var t = c.PaintTexture!;
        Assert.True(t.TakeChangedRegion().Whole); // never uploaded: all of it
        var brush = new PaintBrush { Scale = 0.05f, Color = Color.White };
        c.PaintUV(new Vector2(0.2f, 0.8f), brush); // centre (20, 20), radius 5
        c.PaintUV(new Vector2(0.5f, 0.5f), brush); // centre (50, 50)
        var part = t.TakeChangedRegion();
        Assert.False(part.Whole);
        // Both dabs (15 to 25 and 45 to 55 in each direction), give or take a pixel of rounding.
        Assert.InRange(part.X, 14, 15);
        Assert.InRange(part.Y, 14, 15);
        Assert.InRange(part.X + part.Width, 55, 56);
        Assert.InRange(part.Y + part.Height, 55, 56);
        c.PaintUV(new Vector2(0.5f, 0.5f), brush);
        t.Apply(); // a change of unknown extent
        Assert.True(t.TakeChangedRegion().Whole);
    }
}
