using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.Legacy;

/// <summary>The pictures of the classic level game, drawn in code: rows of three stars and the locked look.</summary>
public static class LegacySprites
{
    private const int Cell = 48;
    private static readonly (byte r, byte g, byte b, byte a) Earned = (255, 196, 40, 255);
    private static readonly (byte r, byte g, byte b, byte a) Missing = (255, 255, 255, 60);

    /// <summary>A row of three stars of which the first <paramref name="earned"/> are gold.</summary>
    public static Sprite Stars(int earned)
    {
        int w = Cell * 3, h = Cell;
        var px = new byte[w * h * 4];
        for (int s = 0; s < 3; s++)
            DrawStar(px, w, s * Cell + Cell / 2f, h / 2f, Cell * 0.44f, Cell * 0.19f, s < earned ? Earned : Missing);
        return Sprite.FromPixels($"stars{earned}", w, h, px);
    }

    /// <summary>star[0..3] for 0 to 3 stars, then the locked mark at index 4.</summary>
    public static Sprite[] MenuStars() => [Stars(0), Stars(1), Stars(2), Stars(3), Sprite.FromIcon(Icon.Lock)];

    /// <summary>The plain dark face of a locked level button.</summary>
    public static Sprite Blocked() => Sprite.Solid("blocked", 4, 4, Color.FromBytes(34, 38, 36, 230));

    /// <summary>Fills a five-pointed star, 4×4 samples a pixel for soft edges.</summary>
    private static void DrawStar(byte[] px, int width, float cx, float cy, float outer, float inner, (byte r, byte g, byte b, byte a) c)
    {
        var pts = new (float x, float y)[10];
        for (int i = 0; i < 10; i++)
        {
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * MathF.Cos(ang), cy + r * MathF.Sin(ang));
        }
        int x0 = (int)(cx - outer) - 1, x1 = (int)(cx + outer) + 1, y0 = (int)(cy - outer) - 1, y1 = (int)(cy + outer) + 1;
        int height = px.Length / 4 / width;
        for (int y = Math.Max(0, y0); y <= Math.Min(height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(width - 1, x1); x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(pts, x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) inside++;
                if (inside == 0) continue;
                int at = (y * width + x) * 4;
                px[at] = c.r;
                px[at + 1] = c.g;
                px[at + 2] = c.b;
                px[at + 3] = (byte)(c.a * inside / 16);
            }
    }

    private static bool Inside((float x, float y)[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var (xi, yi) = poly[i];
            var (xj, yj) = poly[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
