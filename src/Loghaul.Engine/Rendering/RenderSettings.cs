using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// The scene-wide look: the sun, the ambient light, the haze and the sky. The sun's intensity is the time of day:
/// 1 is full day and 0.2 full night (the day cycle fades through 0.2..1.4); <see cref="Evaluate"/> turns the day
/// and night palettes below into the light of the moment, and the renderer draws with that.
/// </summary>
public static class RenderSettings
{
    /// <summary>The sun; when unset, the first enabled directional light.</summary>
    public static Light? sun { get; set; }

    /// <summary>Ambient light from the sky and from the ground, by day and by night (display colours).</summary>
    public static Color ambientSkyDay = Color.FromBytes(170, 196, 228);
    public static Color ambientGroundDay = Color.FromBytes(120, 112, 92);
    public static Color ambientSkyNight = Color.FromBytes(70, 90, 150);
    public static Color ambientGroundNight = Color.FromBytes(40, 38, 34);

    /// <summary>Overall strength of the ambient light (1 is the default look).</summary>
    public static float ambientIntensity = 1f;

    /// <summary>Sky colours at the zenith and the horizon, by day and by night.</summary>
    public static Color skyZenithDay = Color.FromBytes(92, 146, 206);
    public static Color skyHorizonDay = Color.FromBytes(198, 214, 222);
    public static Color skyZenithNight = Color.FromBytes(6, 9, 22);
    public static Color skyHorizonNight = Color.FromBytes(20, 28, 46);

    /// <summary>Colour of the sunlight and of the moonlight.</summary>
    public static Color sunColorDay = Color.FromBytes(255, 244, 226);
    public static Color moonColor = Color.FromBytes(150, 170, 230);

    /// <summary>Distance haze: on or off, and its density per metre by day and by night (exponential squared).</summary>
    public static bool fog = true;
    public static float fogDensityDay = 0.0032f;
    public static float fogDensityNight = 0.0055f;

    /// <summary>Haze colour; when unset the haze fades into the sky (or into a solid background colour).</summary>
    public static Color? fogColor;

    /// <summary>Side of the sun's shadow map in texels, 0 for no shadows (the graphics preset's choice).</summary>
    public static int shadowResolution = DefaultShadowResolution;

    public const int DefaultShadowResolution = 2048;

    /// <summary>Sun intensity of full night and of full day.</summary>
    public const float NightIntensity = 0.2f;
    public const float DayIntensity = 1f;

    /// <summary>The sun actually used: <see cref="sun"/>, else the first enabled directional light on an active object.</summary>
    public static Light? activeSun
    {
        get
        {
            if (sun != null && Component.Alive(sun)) return sun.isActiveAndEnabled ? sun : null;
            foreach (var l in RenderWorld.lights)
                if (l.type == LightType.Directional && l.isActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>How much of the day's light there is, from 0 (night) to 1 (day), a little above 1 at the 1.4 of a fade.</summary>
    public static float Daylight(float sunIntensity) =>
        Math.Clamp((sunIntensity - NightIntensity) / (DayIntensity - NightIntensity), 0f, 1.5f);

    /// <summary>The light of the moment, from the sun's intensity and the palettes.</summary>
    public static Lighting Evaluate()
    {
        var s = activeSun;
        float intensity = s?.intensity ?? DayIntensity;
        float day = Daylight(intensity);
        float t = Math.Min(day, 1f);
        float tl = t;
        var dir = s != null ? -s.transform.forward : Vector3.Normalize(new Vector3(-0.5f, 0.75f, -0.45f));
        if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        Vector3 Mix(Color a, Color b, float k) => Vector3.Lerp(a.Linear(), b.Linear(), k);
        float sunStrength = Mathf.LerpUnclamped(0.10f, 2.3f, tl) * (1f + Math.Max(0f, day - 1f) * 0.5f);
        var sunLight = Mix(moonColor, sunColorDay, tl) * sunStrength * (s != null ? s.color.Linear() : Vector3.One);
        float ambK = ambientIntensity;
        return new Lighting
        {
            daylight = day,
            sunDirection = dir,
            sunColor = sunLight,
            sunShadows = s?.shadows ?? true,
            ambientSky = Mix(ambientSkyNight, ambientSkyDay, tl) * Mathf.LerpUnclamped(0.12f, 0.55f, tl) * ambK,
            ambientGround = Mix(ambientGroundNight, ambientGroundDay, tl) * Mathf.LerpUnclamped(0.04f, 0.32f, tl) * ambK,
            skyZenith = Color.Lerp(skyZenithNight, skyZenithDay, tl),
            skyHorizon = Color.Lerp(skyHorizonNight, skyHorizonDay, tl),
            fogDensity = fog ? Mathf.Lerp(fogDensityNight, fogDensityDay, t) : 0f,
            fogColor = fogColor,
            stars = Math.Clamp(1f - t * 2.5f, 0f, 1f),
        };
    }

    /// <summary>Back to the default look (a new scene starts here).</summary>
    public static void Reset()
    {
        sun = null;
        ambientSkyDay = Color.FromBytes(170, 196, 228);
        ambientGroundDay = Color.FromBytes(120, 112, 92);
        ambientSkyNight = Color.FromBytes(70, 90, 150);
        ambientGroundNight = Color.FromBytes(40, 38, 34);
        ambientIntensity = 1f;
        skyZenithDay = Color.FromBytes(92, 146, 206);
        skyHorizonDay = Color.FromBytes(198, 214, 222);
        skyZenithNight = Color.FromBytes(6, 9, 22);
        skyHorizonNight = Color.FromBytes(20, 28, 46);
        sunColorDay = Color.FromBytes(255, 244, 226);
        moonColor = Color.FromBytes(150, 170, 230);
        fog = true;
        fogDensityDay = 0.0032f;
        fogDensityNight = 0.0055f;
        fogColor = null;
        shadowResolution = DefaultShadowResolution;
    }
}

/// <summary>The light of one moment, as <see cref="RenderSettings.Evaluate"/> gives it: colours in linear light.</summary>
public struct Lighting
{
    /// <summary>0 at night, 1 by day.</summary>
    public float daylight;

    /// <summary>Unit vector towards the sun (or the moon).</summary>
    public Vector3 sunDirection;

    public Vector3 sunColor;
    public bool sunShadows;
    public Vector3 ambientSky;
    public Vector3 ambientGround;

    /// <summary>Sky colours as displayed.</summary>
    public Color skyZenith;
    public Color skyHorizon;

    public float fogDensity;
    public Color? fogColor;

    /// <summary>How bright the stars are, 0 by day.</summary>
    public float stars;
}
