using System.Collections;
using Assets.Source.DataControl.GameData;
using Assets.Source.Utilities;
using Loghaul.Engine;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Assets.Source.Masters;

/// <summary>
/// Day and night. A career level shows its level's light at once; a free ride starts in daylight and then fades
/// between day and night every <see cref="changeTimeout"/> seconds of play. The sun's intensity is the light level
/// (1 day, 0.2 night); at night the game camera shows its solid background colour instead of the sky, and the
/// night-only lights are on.
/// </summary>
public class DayTimeMaster : Behaviour, ISingleton
{
    public const float DayIntensity = 1f;
    public const float NightIntensity = 0.2f;

    /// <summary>Seconds between two steps of a fade.</summary>
    public const float FadeStep = 0.2f;

    public static DayTimeMaster instance = null!;

    public Light? directLight;
    public Camera? cam;
    public bool autoChange;
    public float changeTimeout = 900f;
    public SceneObject? nightLights;
    private float _timer;
    public bool nightNow;

    /// <summary>Seconds left until the next automatic change.</summary>
    public float timer => _timer;

    /// <summary>Registers itself at creation, as the other managers do.</summary>
    public override void Awake() => instance = this;

    public void singleton() => Singletons.Claim(ref instance, this);

    public override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    public override void Update()
    {
        var gm = GameMaster.instance;
        if (Alive(gm) && gm.gameState == GameMaster.GameState.Play && DataContainer.instance != null)
        {
            if (DataContainer.instance.gameMode == GameModes.CAREER)
            {
                autoChange = false;
                bool night = gm.ls?.night ?? false;
                if (night != nightNow)
                {
                    if (night) NightOn(false);
                    else NightOff(false);
                }
            }
            else if (!autoChange)
            {
                NightOff(false);
                autoChange = true;
            }
        }

        _timer -= Time.deltaTime;
        if (_timer < 0f && autoChange)
        {
            if (nightNow)
            {
                StartRoutine(SmoothLightOn());
                nightNow = false;
            }
            else
            {
                StartRoutine(SmoothLightOff());
                nightNow = true;
            }
            _timer = changeTimeout;
        }
    }

    /// <summary>Night: faded in with <paramref name="smooth"/>, otherwise at once.</summary>
    public void NightOn(bool smooth)
    {
        if (smooth)
        {
            StartRoutine(SmoothLightOff());
        }
        else
        {
            // A fade still running would write its later steps over the instant switch.
            StopAllRoutines();
            SetBackground(night: true);
            SetSun(NightIntensity);
            nightLights?.SetActive(true);
        }
        nightNow = true;
        _timer = changeTimeout;
    }

    /// <summary>Day: faded in with <paramref name="smooth"/>, otherwise at once.</summary>
    public void NightOff(bool smooth)
    {
        if (smooth)
        {
            StartRoutine(SmoothLightOn());
        }
        else
        {
            StopAllRoutines();
            SetSun(DayIntensity);
            SetBackground(night: false);
            nightLights?.SetActive(false);
        }
        nightNow = false;
        _timer = changeTimeout;
    }

    /// <summary>Fades from full day to night in 60 steps of 0.2 s: the light falls from 1.40 to 0.22.</summary>
    public IEnumerator SmoothLightOff()
    {
        int c = 70;
        yield return new WaitForSeconds(FadeStep);
        while (true)
        {
            if (c == 30)
            {
                SetBackground(night: true);
                nightLights?.SetActive(true);
            }
            SetSun(c * 0.02f);
            c -= 1;
            if (c <= 10) yield break;
            yield return new WaitForSeconds(FadeStep);
        }
    }

    /// <summary>Fades from night to day in 60 steps of 0.2 s: the light rises from 0.20 to 1.38.</summary>
    public IEnumerator SmoothLightOn()
    {
        int c = 10;
        yield return new WaitForSeconds(FadeStep);
        while (true)
        {
            if (c == 50)
            {
                SetBackground(night: false);
                nightLights?.SetActive(false);
            }
            SetSun(c * 0.02f);
            c += 1;
            if (c >= 70) yield break;
            yield return new WaitForSeconds(FadeStep);
        }
    }

    private void SetSun(float intensity)
    {
        if (directLight != null) directLight.intensity = intensity;
    }

    private void SetBackground(bool night)
    {
        if (cam != null) cam.clearFlags = night ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
    }
}
