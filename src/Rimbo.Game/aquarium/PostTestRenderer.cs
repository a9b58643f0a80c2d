using System.Numerics;
using Rimbo.Engine.Rendering;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// Draws the water effect: hands its parameters to the shader's property sheet (the effect's
/// named uniforms, which the wobble's grid reads too) before the frame; the stack then draws it
/// as one full-screen pass.
/// </summary>
public sealed class PostTestRenderer
{
    public void Render(PostTest settings, Camera? camera)
    {
        settings.Enabled = settings.IsEnabledAndSupported;
        if (!settings.Enabled) return;
        settings.Floats["_Scale"] = settings.scale;
        settings.Floats["_Speed"] = settings.speed;
        var clipToView = Matrix4x4.Identity;
        if (camera is not null && Matrix4x4.Invert(camera.ProjectionMatrix, out var inv)) clipToView = inv;
        settings.Vectors["_ClipToView0"] = new Vector4(clipToView.M11, clipToView.M12, clipToView.M13, clipToView.M14);
        settings.Vectors["_ClipToView1"] = new Vector4(clipToView.M21, clipToView.M22, clipToView.M23, clipToView.M24);
        settings.Vectors["_ClipToView2"] = new Vector4(clipToView.M31, clipToView.M32, clipToView.M33, clipToView.M34);
        settings.Vectors["_ClipToView3"] = new Vector4(clipToView.M41, clipToView.M42, clipToView.M43, clipToView.M44);
    }
}
