namespace Rimbo.Engine.Rendering;

/// <summary>The app's icon (window, notifications), drawn in code: a round aquamarine tank with an orange fish.</summary>
public static class AppIcon
{
    public static Image Draw(int size)
    {
        var img = new Image(size, size);
        float c = size / 2f, r = size * 0.46f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > r + 1) continue;
                float edge = Math.Clamp(r + 1 - d, 0, 1);
                float t = (y + 0.5f) / size;
                var water = Color.Lerp(new Color(0.35f, 0.85f, 0.9f), new Color(0.05f, 0.3f, 0.55f), t);
                // Fish body: an ellipse; tail: a triangle behind it.
                float fx = (x + 0.5f - c * 1.05f) / (size * 0.24f), fy = (y + 0.5f - c) / (size * 0.14f);
                bool body = fx * fx + fy * fy < 1;
                float tx = (x + 0.5f) - (c * 1.05f + size * 0.2f), ty = MathF.Abs(y + 0.5f - c);
                bool tail = tx > 0 && tx < size * 0.16f && ty < tx * 0.9f;
                bool eye = MathF.Pow(x + 0.5f - (c * 1.05f - size * 0.12f), 2) + MathF.Pow(y + 0.5f - (c - size * 0.03f), 2) < size * size * 0.0009f;
                var col = eye ? new Color(0.1f, 0.1f, 0.15f) : body || tail ? new Color(1f, 0.55f, 0.15f) : water;
                img.SetPixel(x, y, col.WithAlpha(edge));
            }
        return img;
    }

    /// <summary>
    /// The same icon as a scalable picture (the desktop's menus and docks at any size), on a
    /// 100-unit square with the shapes <see cref="Draw"/> paints.
    /// </summary>
    public const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="512" height="512" viewBox="0 0 100 100">
          <defs>
            <linearGradient id="water" x1="0" y1="0" x2="0" y2="1">
              <stop offset="0" stop-color="#59d9e6"/>
              <stop offset="1" stop-color="#0d4d8c"/>
            </linearGradient>
          </defs>
          <circle cx="50" cy="50" r="46" fill="url(#water)"/>
          <polygon points="72.5,50 88.5,35.6 88.5,64.4" fill="#ff8c26"/>
          <ellipse cx="52.5" cy="50" rx="24" ry="14" fill="#ff8c26"/>
          <circle cx="40.5" cy="47" r="3" fill="#1a1a26"/>
        </svg>
        """;

    /// <summary>The sizes a desktop icon theme takes, in pixels.</summary>
    public static readonly int[] ThemeSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>Writes the icon as SIZE.png for every theme size and rimbo.svg into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (int size in ThemeSizes) Png.Save(Draw(size), Path.Combine(folder, $"{size}.png"));
        File.WriteAllText(Path.Combine(folder, "rimbo.svg"), Svg);
    }
}
