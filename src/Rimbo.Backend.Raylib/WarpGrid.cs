using System.Numerics;
using Rimbo.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// The grid a custom effect with a <see cref="ScreenWarp"/> is drawn as: one dynamic mesh of
/// cells over the target, its texture coordinates shifted and its colours filled by the warp's
/// function at every corner, each frame. The positions are given in clip space and the program's
/// matrix is set to the identity, so the grid covers the target whatever projection is current.
/// </summary>
internal sealed class WarpGrid
{
    private readonly GpuResources _gpu;
    private readonly GpuMesh _mesh;
    private Vector3[] _positions = [];
    private Vector2[] _uv = [];
    private Engine.Rendering.Color[] _attributes = [];
    private int[] _triangles = [];
    private int _columns, _rows;

    // 16-bit indices: at most 65535 corners.
    private const int MaxCellsPerSide = 250;

    public WarpGrid(GpuResources gpu)
    {
        _gpu = gpu;
        _mesh = gpu.NewDynamic();
    }

    /// <summary>How many cells across and down the last grid had (tests).</summary>
    public (int Columns, int Rows) Cells => (_columns, _rows);

    /// <summary>
    /// Draws the grid over a target and picture of <paramref name="width"/> x <paramref name="height"/>
    /// pixels, with the effect's program bound; <paramref name="mvp"/> is the program's matrix
    /// location. The program's textures must be bound to their units already.
    /// </summary>
    public void Draw(ScreenWarp warp, int width, int height, int mvp)
    {
        int columns = Math.Clamp((int)MathF.Round(width / (float)warp.CellPixels), 1, MaxCellsPerSide);
        int rows = Math.Clamp((int)MathF.Round(height / (float)warp.CellPixels), 1, MaxCellsPerSide);
        bool layout = columns != _columns || rows != _rows || _mesh.Vao == 0;
        if (columns != _columns || rows != _rows) Layout(columns, rows);
        var size = new Vector2(width, height);
        var fn = warp.Function;
        int i = 0;
        for (int y = 0; y <= rows; y++)
        {
            float v = y / (float)rows;
            for (int x = 0; x <= columns; x++, i++)
            {
                var uv = new Vector2(x / (float)columns, v);
                var shift = fn(uv, size, out var a);
                _uv[i] = uv + shift;
                _attributes[i] = new Engine.Rendering.Color(a.X, a.Y, a.Z, a.W);
            }
        }
        _gpu.Write(_mesh, _positions, null, null, _uv, _attributes, layout ? _triangles : null, dynamic: true);
        Uniform.Set(mvp, Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        if (Rlgl.EnableVertexArray(_mesh.Vao))
        {
            unsafe { Rlgl.DrawVertexArrayElements(0, _mesh.IndexCount, null); }
        }
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
    }

    private void Layout(int columns, int rows)
    {
        _columns = columns;
        _rows = rows;
        int n = (columns + 1) * (rows + 1);
        _positions = new Vector3[n];
        _uv = new Vector2[n];
        _attributes = new Engine.Rendering.Color[n];
        _triangles = new int[columns * rows * 6];
        int i = 0;
        for (int y = 0; y <= rows; y++)
            for (int x = 0; x <= columns; x++)
                _positions[i++] = new Vector3(x * 2f / columns - 1f, y * 2f / rows - 1f, 0f);
        int t = 0;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                int a = y * (columns + 1) + x, b = a + 1, c = a + columns + 1, d = c + 1;
                _triangles[t++] = a; _triangles[t++] = d; _triangles[t++] = b;
                _triangles[t++] = a; _triangles[t++] = c; _triangles[t++] = d;
            }
    }
}
