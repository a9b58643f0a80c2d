using System.Numerics;

namespace Rimbo.Engine.Rendering;

/// <summary>
/// Draws a custom effect as a grid of cells instead of one quad over the picture. At every
/// corner of the grid <see cref="Function"/> says how far the picture is shifted there (in
/// texture units, added to <c>fragTexCoord</c>) and gives a vec4 that the shader receives as
/// <c>in vec4 fragColor</c>, unclamped; between the corners both change linearly. A smooth
/// shift made this way costs the fragment stage no reads of its own.
/// </summary>
public sealed class ScreenWarp
{
    /// <summary>
    /// The shift at one corner. <paramref name="uv"/> is the corner's place in the picture, 0 to
    /// 1, v up as in the shader's <c>fragTexCoord</c>; <paramref name="pictureSize"/> is the
    /// picture's size in pixels.
    /// </summary>
    public delegate Vector2 VertexFunction(Vector2 uv, Vector2 pictureSize, out Vector4 attribute);

    public ScreenWarp(VertexFunction function, int cellPixels = 16)
    {
        Function = function;
        CellPixels = Math.Max(2, cellPixels);
    }

    public VertexFunction Function { get; }

    /// <summary>About how many pixels of the drawn picture one cell spans on each side.</summary>
    public int CellPixels { get; }
}
