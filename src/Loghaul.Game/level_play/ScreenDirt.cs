using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;

namespace Loghaul.Game.LevelPlay;

/// <summary>
/// Mud thrown onto the screen in a mud zone. The dirt picture holds a few splats, a fifth of the screen at most and
/// never over the minimap's corner; a splash fades them in, then out, and the screen stays clear a while before the
/// next, so driving on through the mud never keeps the view covered. While the big map is open the dirt stays off it.
/// </summary>
public sealed class ScreenDirt : Behaviour
{
    /// <summary>Seconds the dirt takes to come, and to clear again.</summary>
    public const float FadeIn = 0.2f, FadeOut = 2f;

    /// <summary>Seconds of clear screen after a splash before the next one may come.</summary>
    public const float Quiet = 3f;

    /// <summary>The part of the picture splats keep out of, as fractions of its width and height from the top right: the minimap's corner.</summary>
    public const float MinimapCornerWidth = 0.34f, MinimapCornerHeight = 0.46f;

    public Image? image;

    /// <summary>True while the big map covers the screen: the dirt stays off it. The scene that builds the overlay answers it.</summary>
    public Func<bool> coveredByMap = () => false;

    /// <summary>The splat pictures; each splash shows one of them. Made on the first splash when none are set.</summary>
    public Sprite[]? pictures;

    private double _nextAllowed = double.NegativeInfinity;

    public override void Awake() => image ??= GetComponent<Image>();

    /// <summary>Starts a splash unless one is under way or has only just cleared; plays <paramref name="sound"/> when the dirt is full.</summary>
    public void Splash(AudioSource? sound)
    {
        if (image == null || Time.timeAsDouble < _nextAllowed) return;
        _nextAllowed = Time.timeAsDouble + FadeIn + FadeOut + Quiet;
        var shown = PickPicture(image);
        Tween.Fade(shown, 1f, FadeIn).OnComplete(() =>
        {
            Tween.Fade(shown, 0f, FadeOut, Ease.InCirc);
            sound?.Play();
        });
    }

    /// <summary>Shows a splat picture at full and leaves it there: for looking at the dirt (screen previews).</summary>
    public void Hold()
    {
        if (image == null) return;
        PickPicture(image).opacity = 1f;
        _nextAllowed = double.PositiveInfinity;
    }

    private Image PickPicture(Image on)
    {
        pictures ??= DirtSprites();
        if (pictures.Length > 0) on.sprite = pictures[Rand.Range(0, pictures.Length)];
        return on;
    }

    public override void LateUpdate()
    {
        if (image != null) image.enabled = !coveredByMap();
    }

    private static Sprite[]? _dirt;

    /// <summary>The splat pictures of a mud splash, made once on first use.</summary>
    public static Sprite[] DirtSprites() => _dirt ??= [DirtSprite(7), DirtSprite(19), DirtSprite(31)];

    private readonly record struct Blot(float x, float y, float radius, float drip);

    /// <summary>
    /// Mud splashed on a lens: a few brown splats with ragged rims, droplets around them and a drip or two, over
    /// about a tenth of the picture, none in the minimap's corner (top right) or on the picture's rim.
    /// </summary>
    public static Sprite DirtSprite(int seed)
    {
        const int w = 640, h = 360;
        const float aspect = w / (float)h;
        var rng = new Random(seed);
        float Next(float lo, float hi) => lo + (hi - lo) * (float)rng.NextDouble();

        // Blots in picture heights, so they stay round: the picture's width is aspect × its height.
        var blots = new List<Blot>();
        float area = 0f;
        for (int tries = 0; tries < 200 && area < 0.08f * aspect; tries++)
        {
            var b = new Blot(Next(0.08f, 0.92f) * aspect, Next(0.1f, 0.85f), Next(0.05f, 0.12f), Next(0f, 1f) < 0.4f ? Next(0.05f, 0.15f) : 0f);
            // Ragged rims and droplets reach about 1.6 radii out: all of that stays out of the minimap's corner.
            float reach = b.radius * 1.6f;
            if (b.x + reach > (1f - MinimapCornerWidth) * aspect && b.y - reach < MinimapCornerHeight) continue;
            blots.Add(b);
            area += MathF.PI * b.radius * b.radius;
            for (int d = rng.Next(3, 7); d > 0; d--)
            {
                float a = Next(0f, MathF.Tau), r = b.radius * Next(1.15f, 1.5f);
                blots.Add(new Blot(b.x + r * MathF.Cos(a), b.y + r * MathF.Sin(a), b.radius * Next(0.08f, 0.18f), 0f));
            }
        }

        var field = new float[w * h];
        Array.Fill(field, -1f);
        foreach (var b in blots)
        {
            float reach = b.radius * 1.3f;
            int x0 = Math.Max(0, (int)((b.x - reach) / aspect * w)), x1 = Math.Min(w - 1, (int)((b.x + reach) / aspect * w) + 1);
            int y0 = Math.Max(0, (int)((b.y - reach) * h)), y1 = Math.Min(h - 1, (int)((b.y + reach + b.drip) * h) + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float u = x / (float)h, v = y / (float)h;
                    float dx = u - b.x, dy = v - b.y;
                    float f = 1f - MathF.Sqrt(dx * dx + dy * dy) / b.radius;
                    // A drip runs down from the bottom of the splat, thinning as it goes.
                    if (b.drip > 0f && dy > 0f && dy < b.radius + b.drip)
                        f = MathF.Max(f, 1f - MathF.Abs(dx) / (b.radius * 0.18f * (1f - 0.6f * dy / (b.radius + b.drip))));
                    int i = y * w + x;
                    if (f > field[i]) field[i] = f;
                }
        }

        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (field[i] <= -0.4f) continue;
                float u = x / (float)h, v = y / (float)h;
                float n = Mathf.PerlinNoise(u * 14f + seed, v * 14f) * 0.6f + Mathf.PerlinNoise(u * 41f, v * 41f + seed) * 0.4f;
                float alpha = Math.Clamp((field[i] + (n - 0.5f) * 0.5f - 0.05f) / 0.15f, 0f, 1f);
                if (alpha <= 0f) continue;
                float shade = 0.75f + 0.35f * Mathf.PerlinNoise(u * 17f + 3f, v * 17f + 5f);
                px[i * 4] = (byte)Math.Clamp(92 * shade, 0, 255);
                px[i * 4 + 1] = (byte)Math.Clamp(70 * shade, 0, 255);
                px[i * 4 + 2] = (byte)Math.Clamp(44 * shade, 0, 255);
                px[i * 4 + 3] = (byte)(alpha * 235);
            }
        return Sprite.FromPixels("Dirt" + seed, w, h, px);
    }
}
