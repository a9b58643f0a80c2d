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
}
