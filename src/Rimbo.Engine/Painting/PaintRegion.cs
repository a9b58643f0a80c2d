using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Painting;

/// <summary>
/// A part of a texture layout (texture coordinates, v up) that dabs stay inside: a dab whose
/// centre lies in the region paints only the region, so paint never bleeds onto a neighbouring
/// part. With <see cref="WrapV"/> the region's top and bottom edges are one seam on the model
/// (a body that wraps round), and a dab that crosses one edge goes on past the other.
/// </summary>
public readonly record struct PaintRegion(Rect Uv, bool WrapV = false);
