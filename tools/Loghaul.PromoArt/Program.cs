/*
 * Renders each poster off screen with raylib and exports it as a PNG. Main opens a hidden window
 * to get a graphics context, loads two fonts into static fields, then walks a table whose
 * delegates each paint one scene; Title puts the text on top before the result is read back,
 * flipped and saved. The scene methods share small shape helpers and paint from back to front, so
 * statement order decides what hides what. Each scene creates its own Random with a fixed seed, so
 * its layout depends on the order in which numbers are drawn from it.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loghaul.PromoArt;

/// <summary>
/// Draws the pictures of the company's other titles that ship with the game's cross-promotion list: one low-poly
/// poster per title, 640×320, with the title's name across it, written as PNG files into the game's promo folder.
/// Run it from the repository's root (a display is needed; under Xvfb it works too):
/// <c>xvfb-run -a dotnet run --project tools/Loghaul.PromoArt [-- OUTPUT_DIR]</c>.
/// The drawing is the same every time (the scatter is seeded), so a run only changes the pictures that changed here.
/// </summary>
public static class Program
{
    /// <summary>
    /// Skies, ground and ridges span these sizes, but vehicles, buildings and many heights are
    /// literal pixel positions, so a change here does not rescale the scenes.
    /// </summary>
    public const int Width = 640, Height = 320;

    /// <summary>
    /// Main fills these once the window exists, and Title reads them, so Title can only run between
    /// the loading and the unloading there.
    /// </summary>
    private static Font _bold, _semi;

    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : Path.Combine("src", "Loghaul.Game", "monetization", "promo");
        Directory.CreateDirectory(outDir);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags while creating the window, so they have to be set before
        // InitWindow.
        SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        InitWindow(Width, Height, "promo art");
        string fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
        // Null and 0 select raylib's default glyph set, the printable ASCII characters, so a title
        // or kicker has to stay within it. The glyphs are rasterised at 72 and 26 but drawn at 64
        // or less and at 20, hence the bilinear filter.
        _bold = LoadFontEx(Path.Combine(fonts, "OpenSans-Bold.ttf"), 72, null, 0);
        _semi = LoadFontEx(Path.Combine(fonts, "OpenSans-SemiBold.ttf"), 26, null, 0);
        SetTextureFilter(_bold.Texture, TextureFilter.Bilinear);
        SetTextureFilter(_semi.Texture, TextureFilter.Bilinear);

        // One row makes one poster: the file name inside the output folder, the two texts for
        // Title, and the method that paints the scene. The method runs while the render texture is
        // the target, so it only has to issue draw calls.
        var posters = new (string file, string name, string kicker, Action draw)[]
        {
            ("sawmill.png", "SAWMILL SHIFT", "CUT THE TIMBER", Sawmill),
            ("snowplough.png", "SNOWPLOUGH PASS", "KEEP THE ROAD OPEN", Snowplough),
            ("riverdrive.png", "RIVER DRIVE", "FLOAT THE SPRING LOGS", RiverDrive),
            ("ranger.png", "RANGER PICKUP", "PATROL THE BACKWOODS", Ranger),
            ("loghaul.png", "LOGHAUL", "HAUL THE FOREST HOME", Loghaul),
        };
        // A failed export sets this to 1 and the loop carries on, so the remaining posters are
        // still written and the process reports the failure at the end.
        int code = 0;
        foreach (var (file, name, kicker, draw) in posters)
        {
            var rt = LoadRenderTexture(Width, Height);
            BeginTextureMode(rt);
            ClearBackground(Color.Black);
            draw();
            // Comes after the scene so that the dark band and the text lie over it.
            Title(name, kicker);
            EndTextureMode();
            var img = LoadImageFromTexture(rt.Texture);
            // OpenGL stores a render texture with its bottom row first, so the image read back is
            // upside down until it is flipped.
            ImageFlipVertical(ref img);
            // Blending translucent shapes also lowers the alpha stored in the target. Dropping the
            // channel keeps those areas from turning see-through in the PNG.
            ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            string path = Path.Combine(outDir, file);
            if (ExportImage(img, path)) Console.WriteLine($"{path}  {new FileInfo(path).Length / 1024} KB");
            else
            {
                Console.Error.WriteLine($"promo art: could not write {path}");
                code = 1;
            }
            UnloadImage(img);
            UnloadRenderTexture(rt);
        }
        // Fonts own textures on the graphics context, so they are released before CloseWindow
        // destroys it.
        UnloadFont(_bold);
        UnloadFont(_semi);
        CloseWindow();
        return code;
    }

    // ---- drawing helpers (screen coordinates, +Y down) ----

    private static Color C(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);

    /// <summary>
    /// Interpolates each channel, alpha included, and truncates: halfway between (60, 120, 170) and
    /// (90, 170, 210) is (75, 145, 190). Keep t within 0 to 1, because C casts to byte and a
    /// channel outside 0 to 255 would wrap instead of clamping.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => C(
        (int)(a.R + (b.R - a.R) * t), (int)(a.G + (b.G - a.G) * t), (int)(a.B + (b.B - a.B) * t), (int)(a.A + (b.A - a.A) * t));

    /// <summary>A filled triangle whichever way round its corners are given.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // Raylib culls triangles that are not counter-clockwise on screen. With Y pointing down, a
        // positive cross product means clockwise: (0,0), (10,0), (0,10) gives 100, so the last two
        // corners are swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        DrawTriangle(a, b, c, col);
    }

    private static void Tri(float ax, float ay, float bx, float by, float cx, float cy, Color col) =>
        Tri(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), col);

    /// <summary>
    /// Splits the shape along the diagonal from a to c, so the corners must follow the outline in
    /// either direction and the shape should be convex.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Tri(a, b, c, col);
        Tri(a, c, d, col);
    }

    /// <summary>
    /// Fills from the top edge down to the given height only. Below that the black clear colour
    /// stays until ridges or a ground rectangle cover it.
    /// </summary>
    private static void Sky(Color top, Color bottom, float to = Height) => DrawRectangleGradientV(0, 0, Width, (int)to, top, bottom);

    /// <summary>A ridge of hills across the picture from <paramref name="baseY"/> down, peaks up to <paramref name="amp"/>.</summary>
    private static void Ridge(Random rng, float baseY, float amp, Color col, int peaks = 7)
    {
        // With 7 peaks the step is about 91 px. Each point shifts sideways by at most a fifth of a
        // step, so neighbours cannot change places and the strips between them never fold over.
        float step = Width / (float)peaks;
        var pts = new List<Vector2>();
        for (int i = 0; i <= peaks; i++) pts.Add(new Vector2(i * step + (float)(rng.NextDouble() - 0.5) * step * 0.4f, baseY - (float)rng.NextDouble() * amp));
        // The outer points are moved 10 px past the picture's edges, since their random shift
        // could otherwise leave a gap there.
        pts[0] = pts[0] with { X = -10 };
        pts[^1] = pts[^1] with { X = Width + 10 };
        for (int i = 0; i < pts.Count - 1; i++)
            Quad(pts[i], pts[i + 1], new Vector2(pts[i + 1].X, Height), new Vector2(pts[i].X, Height), col);
    }

    /// <summary>
    /// Stands on groundY and rises h above it. The trunk is drawn first, and the lowest tier hides
    /// its upper part.
    /// </summary>
    private static void Pine(float x, float groundY, float h, Color col)
    {
        float w = h * 0.42f;
        DrawRectangleRec(new Rectangle(x - h * 0.03f, groundY - h * 0.18f, h * 0.06f, h * 0.18f), Mix(col, C(40, 25, 15), 0.6f));
        for (int tier = 0; tier < 3; tier++)
        {
            // Tiers go from the top down, each wider and overlapping the last. For h = 100 they
            // span 100 to 48, 78 to 30 and 56 to 12 px above the ground, with half-widths of about
            // 23, 32 and 42.
            float top = groundY - h + tier * h * 0.22f;
            float bottom = groundY - h * 0.12f - (2 - tier) * h * 0.18f;
            float tw = w * (0.55f + tier * 0.22f);
            Tri(x, top, x - tw, bottom, x + tw, bottom, col);
        }
    }

    private static void Forest(Random rng, float groundY, float minH, float maxH, Color col, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The range runs from -20 to 660, so trees can be cut off by either edge instead of
            // all standing inside it. Each tree takes three numbers in a fixed order: position,
            // ground offset, height.
            float x = (float)rng.NextDouble() * (Width + 40) - 20;
            Pine(x, groundY + (float)rng.NextDouble() * 6, minH + (float)rng.NextDouble() * (maxH - minH), col);
        }
    }

    private static void Wheel(float x, float y, float r)
    {
        DrawCircleV(new Vector2(x, y), r, C(26, 26, 30));
        DrawCircleV(new Vector2(x, y), r * 0.45f, C(150, 150, 155));
    }

    /// <summary>
    /// The round argument is raylib's roundness from 0 to 1, relative to the shorter side; 0.9
    /// turns a long thin box into a log.
    /// </summary>
    private static void Box(float x, float y, float w, float h, Color col, float round = 0.15f) =>
        DrawRectangleRounded(new Rectangle(x, y, w, h), round, 6, col);

    /// <summary>The title's name along the bottom left, with a small line above it, on a soft dark band.</summary>
    private static void Title(string name, string kicker)
    {
        DrawRectangleGradientV(0, Height - 130, Width, 130, C(0, 0, 0, 0), C(0, 0, 0, 170));
        float size = 64;
        var m = MeasureTextEx(_bold, name, size, 1);
        // Leaves a 24 px margin on both sides, 592 px for the name. A name measuring 740 px would
        // drop from size 64 to 51.2.
        if (m.X > Width - 48) size *= (Width - 48) / m.X;
        // The name is anchored by its bottom, so a shrunken one sits lower, and the kicker follows
        // because it is placed from pos.
        var pos = new Vector2(24, Height - 24 - size * 1.05f);
        DrawTextEx(_bold, name, pos + new Vector2(3, 3), size, 1, C(0, 0, 0, 140));
        DrawTextEx(_bold, name, pos, size, 1, C(255, 250, 238));
        var k = new Vector2(27, pos.Y - 22);
        DrawRectangleRec(new Rectangle(k.X, k.Y + 8, 26, 4), C(250, 190, 60));
        DrawTextEx(_semi, kicker, k + new Vector2(34, -4), 20, 1.5f, C(250, 226, 170));
    }

    // ---- the posters ----

    private static void Sawmill()
    {
        var rng = new Random(11);
        Sky(C(255, 170, 90), C(250, 226, 170), 220);
        DrawCircleV(new Vector2(470, 120), 56, C(255, 236, 190));
        Ridge(rng, 190, 60, C(190, 120, 90));
        Ridge(rng, 225, 40, C(120, 86, 70));
        DrawRectangle(0, 230, Width, 90, C(150, 112, 70));
        // Drawn after the ground rectangle, or that would paint over the trunks.
        Forest(rng, 232, 40, 70, C(70, 70, 50), 16);
        // The mill: a long shed with a pitched roof and an open bay.
        DrawRectangleRec(new Rectangle(250, 150, 300, 100), C(150, 72, 48));
        Tri(235, 152, 565, 152, 400, 96, C(86, 50, 40));
        DrawRectangleRec(new Rectangle(300, 185, 110, 65), C(60, 34, 28));
        for (int i = 0; i < 5; i++) DrawRectangleRec(new Rectangle(430 + i * 22, 170, 12, 18), C(255, 214, 140));
        // The saw blade in front, with teeth.
        var c = new Vector2(150, 190);
        for (int i = 0; i < 24; i++)
        {
            // Each of the 24 teeth owns 15 degrees: it rises straight out at a0 and slopes back to
            // the rim about 13 degrees further on, which gives the slanted saw shape. The bases
            // lie at radius 78, so the 80 px disc drawn next hides the joins.
            float a0 = i * MathF.Tau / 24, a1 = a0 + MathF.Tau / 48;
            Tri(c + 78 * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + 92 * new Vector2(MathF.Cos(a0), MathF.Sin(a0)),
                c + 78 * new Vector2(MathF.Cos(a1 + 0.1f), MathF.Sin(a1 + 0.1f)), C(200, 206, 214));
        }
        DrawCircleV(c, 80, C(200, 206, 214));
        DrawCircleV(c, 62, C(168, 176, 186));
        DrawCircleV(c, 14, C(80, 84, 92));
        // Stacks of sawn boards.
        for (int row = 0; row < 4; row++)
            DrawRectangleRec(new Rectangle(440 - row * 6, 246 - row * 12, 170, 10), row % 2 == 0 ? C(226, 184, 120) : C(206, 162, 100));
    }

    private static void Snowplough()
    {
        var rng = new Random(23);
        Sky(C(90, 140, 200), C(200, 222, 240), 230);
        // Snowy peaks with white caps.
        for (int i = 0; i < 5; i++)
        {
            float x = 40 + i * 150 + (float)rng.NextDouble() * 40, top = 50 + (float)rng.NextDouble() * 50, w = 120 + (float)rng.NextDouble() * 60;
            // The foot at 240 disappears behind the snow field, which starts at 220. The cap ends
            // 60 px below the summit; for the highest summit, at 50, the mountain's half-width
            // there is 60/190 of w, about 0.32, so the cap just reaches the slopes. Lower summits
            // keep some rock beside it.
            Tri(x, top, x - w, 240, x + w, 240, C(110, 130, 160));
            Tri(x, top, x - w * 0.32f, top + 60, x + w * 0.32f, top + 60, C(245, 248, 255));
        }
        DrawRectangle(0, 220, Width, 100, C(236, 242, 250));
        Forest(rng, 228, 30, 56, C(60, 90, 90), 14);
        // The road and the plough truck pushing a wave of snow.
        Quad(new Vector2(0, 270), new Vector2(Width, 250), new Vector2(Width, 290), new Vector2(0, 310), C(120, 126, 136));
        Box(300, 180, 150, 58, C(245, 184, 40));
        Box(420, 150, 70, 88, C(245, 184, 40));
        DrawRectangleRec(new Rectangle(432, 162, 46, 30), C(150, 200, 230));
        Quad(new Vector2(490, 220), new Vector2(560, 200), new Vector2(575, 262), new Vector2(490, 250), C(70, 74, 84));
        DrawCircleV(new Vector2(585, 230), 26, C(250, 252, 255));
        DrawCircleV(new Vector2(612, 246), 18, C(250, 252, 255));
        DrawRectangleRec(new Rectangle(446, 140, 18, 10), C(255, 120, 40));
        Wheel(335, 250, 20);
        Wheel(395, 250, 20);
        Wheel(455, 250, 20);
        // Flakes come last so that they fall in front of the truck as well as the hills.
        for (int i = 0; i < 90; i++)
            DrawCircleV(new Vector2((float)rng.NextDouble() * Width, (float)rng.NextDouble() * 230), 1.2f + (float)rng.NextDouble() * 1.6f, C(255, 255, 255, 200));
    }

    private static void RiverDrive()
    {
        var rng = new Random(37);
        Sky(C(120, 190, 230), C(220, 240, 230), 200);
        Ridge(rng, 150, 50, C(100, 150, 120));
        Forest(rng, 190, 40, 80, C(40, 100, 70), 22);
        DrawRectangle(0, 185, Width, 135, C(70, 130, 70));
        // The river, widening towards the viewer.
        var bankL = new List<Vector2>();
        var bankR = new List<Vector2>();
        for (int i = 0; i <= 10; i++)
        {
            // t runs from 0 at the far end to 1 at the bottom edge, while the half-width w grows
            // from 30 to 220. The ripples and the logs below repeat this centre-line formula, so a
            // change to the bend has to be made in all three places.
            float t = i / 10f, y = 190 + t * 130, cx = 330 + MathF.Sin(t * 3.2f) * 90, w = 30 + t * 190;
            bankL.Add(new Vector2(cx - w, y));
            bankR.Add(new Vector2(cx + w, y));
        }
        // Eleven bank points make ten strips. The corners go left, right, then back along the next
        // row, the outline order Quad needs.
        for (int i = 0; i < 10; i++) Quad(bankL[i], bankR[i], bankR[i + 1], bankL[i + 1], Mix(C(60, 120, 170), C(90, 170, 210), i / 10f));
        for (int i = 0; i < 40; i++)
        {
            float t = (float)rng.NextDouble(), y = 195 + t * 120, cx = 330 + MathF.Sin(t * 3.2f) * 90;
            DrawRectangleRec(new Rectangle(cx - 20 + (float)(rng.NextDouble() - 0.5) * 60 * (1 + t * 3), y, 10 + t * 30, 2), C(220, 240, 250, 150));
        }
        // Logs riding the current, larger the nearer they are.
        foreach (var (t, dx, tilt) in new[] { (0.2f, -10f, 0.2f), (0.38f, 30f, -0.3f), (0.55f, -40f, 0.15f), (0.7f, 50f, -0.1f), (0.86f, -20f, 0.25f) })
        {
            // Everything scales with nearness: the log at t = 0.2 is 52 long with radius 6, the
            // one at 0.86 about 125 with radius 12.6. The list is sorted by t, so nearer logs
            // cover farther ones.
            float y = 190 + t * 130, cx = 330 + MathF.Sin(t * 3.2f) * 90 + dx * (0.5f + t), len = 30 + t * 110, r = 4 + t * 10;
            // This is half the log, from its centre to one end; n is the perpendicular scaled to
            // the radius, and together they give the four corners and the cut end.
            var dir = new Vector2(MathF.Cos(tilt), MathF.Sin(tilt)) * len * 0.5f;
            var n = new Vector2(-dir.Y, dir.X) / dir.Length() * r;
            Quad(new Vector2(cx, y) - dir - n, new Vector2(cx, y) + dir - n, new Vector2(cx, y) + dir + n, new Vector2(cx, y) - dir + n, C(140, 92, 50));
            DrawCircleV(new Vector2(cx, y) + dir, r, C(222, 184, 130));
        }
    }

    private static void Ranger()
    {
        var rng = new Random(41);
        Sky(C(18, 24, 56), C(60, 70, 110), 240);
        for (int i = 0; i < 120; i++)
            DrawCircleV(new Vector2((float)rng.NextDouble() * Width, (float)rng.NextDouble() * 180), 0.6f + (float)rng.NextDouble(), C(255, 255, 240, 120 + rng.Next(120)));
        // The faint larger disc is a halo, and the moon over it hides any stars behind.
        DrawCircleV(new Vector2(520, 70), 40, C(250, 246, 220, 40));
        DrawCircleV(new Vector2(520, 70), 30, C(250, 246, 220));
        DrawCircleV(new Vector2(510, 62), 6, C(226, 222, 196));
        DrawCircleV(new Vector2(530, 80), 8, C(226, 222, 196));
        Ridge(rng, 200, 50, C(30, 40, 70));
        Forest(rng, 240, 60, 120, C(14, 24, 30), 26);
        DrawRectangle(0, 238, Width, 82, C(26, 32, 36));
        // Headlight beams across the track, then the pickup.
        Tri(420, 226, 640, 180, 640, 290, C(255, 240, 180, 60));
        // This narrower beam lies inside the first, so the overlap is brighter: one layer at alpha
        // 60 covers about 24 percent, two about 42. The body drawn next hides the point where they
        // start.
        Tri(420, 226, 600, 200, 640, 250, C(255, 240, 180, 60));
        Box(180, 196, 250, 44, C(70, 110, 60));
        Box(300, 160, 96, 50, C(70, 110, 60));
        DrawRectangleRec(new Rectangle(312, 168, 36, 26), C(140, 180, 200));
        DrawRectangleRec(new Rectangle(354, 168, 30, 26), C(140, 180, 200));
        DrawRectangleRec(new Rectangle(186, 186, 108, 10), C(50, 80, 44));
        DrawCircleV(new Vector2(424, 214), 7, C(255, 246, 200));
        DrawRectangleRec(new Rectangle(318, 152, 30, 8), C(240, 80, 60));
        Wheel(230, 242, 22);
        Wheel(380, 242, 22);
    }

    private static void Loghaul()
    {
        var rng = new Random(53);
        Sky(C(110, 170, 220), C(210, 232, 220), 220);
        Ridge(rng, 170, 50, C(90, 140, 110));
        Forest(rng, 215, 50, 100, C(40, 96, 60), 22);
        DrawRectangle(0, 212, Width, 108, C(170, 140, 96));
        // A logging truck seen from the side: cab, bed with stakes, and a load of long logs.
        Box(430, 146, 104, 96, C(200, 50, 40));
        Box(500, 190, 50, 52, C(200, 50, 40));
        DrawRectangleRec(new Rectangle(446, 158, 62, 36), C(160, 200, 220));
        DrawRectangleRec(new Rectangle(428, 120, 10, 40), C(60, 60, 64));
        DrawRectangleRec(new Rectangle(110, 224, 320, 14), C(50, 50, 56));
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 2; i++)
            {
                // Each row sits 20 px higher and is 6 px shorter at both ends, so the load tapers.
                // The second log of a pair is drawn 4 px higher over the first, leaving only a
                // strip of it showing below.
                float y = 202 - row * 20 - i * 4, x = 104 + row * 6;
                Box(x, y, 330 - row * 12, 20, i == 0 ? C(150, 100, 56) : C(170, 118, 66), 0.9f);
                DrawCircleV(new Vector2(x + 8, y + 10), 9, C(226, 186, 128));
            }
        // Drawn after the logs so that the stakes stand in front of them, reaching down to overlap
        // the bed at 224.
        for (int i = 0; i < 4; i++) DrawRectangleRec(new Rectangle(128 + i * 92, 138, 8, 88), C(240, 190, 40));
        Wheel(180, 244, 22);
        Wheel(240, 244, 22);
        Wheel(470, 244, 22);
    }
}
