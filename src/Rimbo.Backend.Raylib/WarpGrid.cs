using System.Numerics;
using Rimbo.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// The grid a custom effect with a <see cref="ScreenWarp"/> is drawn as: one dynamic mesh of
/// cells over the target, its texture coordinates shifted and its colours filled by the warp's
/// function at every corner, each frame. The positions are given in clip space and the program's
/// matrix is set to the identity, so the grid covers the target whatever projection is current.
/// Given the kept still layer, the cells split in two: those that read still scenery taking
/// caustic light come first in the index buffer, the plain ones after, so that each part is
/// drawn with a program of its own.
/// </summary>
internal sealed class WarpGrid
{
    private readonly GpuMesh _mesh;
    private readonly GpuResources _gpu;
    private Vector3[] _positions = [];
    private Vector2[] _uv = [];
    private Vector2[] _shift = [];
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

    /// <summary>How many cells across and down the grid has.</summary>
    public (int Columns, int Rows) Cells => (_columns, _rows);

    /// <summary>The cells that read still scenery taking caustic light (all of them without a layer), and the others.</summary>
    public int LitCells { get; private set; }
    public int PlainCells { get; private set; }

    /// <summary>
    /// Works out the corners for a target and picture of <paramref name="width"/> x
    /// <paramref name="height"/> pixels and uploads them; with <paramref name="still"/>, the
    /// cells are sorted into those whose reads, shifted as they are this frame, reach a still
    /// pixel that takes caustic light, and the plain rest.
    /// </summary>
    public void Prepare(ScreenWarp warp, int width, int height, StillLayer? still)
    {
        int columns = Math.Clamp((int)MathF.Round(width / (float)warp.CellPixels), 1, MaxCellsPerSide);
        int rows = Math.Clamp((int)MathF.Round(height / (float)warp.CellPixels), 1, MaxCellsPerSide);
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
                _shift[i] = shift;
                _uv[i] = uv + shift;
                _attributes[i] = new Engine.Rendering.Color(a.X, a.Y, a.Z, a.W);
            }
        }
        SortCells(still != null && still.KnowsReceivers(width, height) ? still : null, width, height);
        _gpu.Write(_mesh, _positions, null, null, _uv, _attributes, _triangles, dynamic: true);
    }

    /// <summary>Draws the lit cells, or the plain ones, with the program bound; <paramref name="mvp"/> is its matrix location.</summary>
    public void Draw(int mvp, bool plainCells)
    {
        int first = plainCells ? LitCells : 0, count = plainCells ? PlainCells : LitCells;
        if (count == 0) return;
        Uniform.Set(mvp, Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        if (Rlgl.EnableVertexArray(_mesh.Vao))
        {
            unsafe { Rlgl.DrawVertexArrayElements(first * 6, count * 6, null); }
        }
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
    }

    private void SortCells(StillLayer? still, int width, int height)
    {
        int columns = _columns, rows = _rows;
        int lit = 0;
        // Lit cells fill the index buffer from its start, plain ones from its end (without a
        // layer that knows, every cell is lit).
        int t = 0, tp = columns * rows * 6;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                int a = y * (columns + 1) + x, b = a + 1, c = a + columns + 1, d = c + 1;
                bool isLit = still is null || ReadsReceiver(still, a, b, c, d, x, y, width, height);
                if (isLit)
                {
                    Cell(ref t, a, b, c, d);
                    lit++;
                }
                else
                {
                    tp -= 6;
                    int at = tp;
                    Cell(ref at, a, b, c, d);
                }
            }
        LitCells = lit;
        PlainCells = columns * rows - lit;
    }

    private void Cell(ref int t, int a, int b, int c, int d)
    {
        _triangles[t++] = a; _triangles[t++] = d; _triangles[t++] = b;
        _triangles[t++] = a; _triangles[t++] = c; _triangles[t++] = d;
    }

    /// <summary>Whether the cell (x, y), read where its corners' shifts take it, reaches a still pixel that takes caustic light.</summary>
    private bool ReadsReceiver(StillLayer still, int a, int b, int c, int d, int x, int y, int width, int height)
    {
        var lo = Vector2.Min(Vector2.Min(_shift[a], _shift[b]), Vector2.Min(_shift[c], _shift[d]));
        var hi = Vector2.Max(Vector2.Max(_shift[a], _shift[b]), Vector2.Max(_shift[c], _shift[d]));
        // One pixel more on each side for the bilinear read.
        int x0 = (int)MathF.Floor((x / (float)_columns + lo.X) * width) - 1;
        int x1 = (int)MathF.Ceiling(((x + 1) / (float)_columns + hi.X) * width) + 1;
        int y0 = (int)MathF.Floor((y / (float)_rows + lo.Y) * height) - 1;
        int y1 = (int)MathF.Ceiling(((y + 1) / (float)_rows + hi.Y) * height) + 1;
        return still.AnyReceiver(x0, y0, x1, y1);
    }

    private void Layout(int columns, int rows)
    {
        _columns = columns;
        _rows = rows;
        int n = (columns + 1) * (rows + 1);
        _positions = new Vector3[n];
        _uv = new Vector2[n];
        _shift = new Vector2[n];
        _attributes = new Engine.Rendering.Color[n];
        _triangles = new int[columns * rows * 6];
        int i = 0;
        for (int y = 0; y <= rows; y++)
            for (int x = 0; x <= columns; x++)
                _positions[i++] = new Vector3(x * 2f / columns - 1f, y * 2f / rows - 1f, 0f);
    }
}
