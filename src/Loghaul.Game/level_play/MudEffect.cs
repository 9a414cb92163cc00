using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

/// <summary>
/// The truck in a snow or mud zone: its rear sprays (the exhaust emitters from index 1 on) throw mud, the mud sound
/// plays while it pulls, and now and then dirt splashes onto the screen. Runs inside the vehicle controller's
/// particle step, every physics step, after the exhaust handling, while the engine runs.
/// </summary>
public static class MudEffect
{
    /// <summary>Seconds the dirt takes to cover the screen, and to clear again.</summary>
    public const float SplashIn = 0.2f, SplashOut = 2f;

    /// <summary>One step of the mud sprays for the truck's vehicle controller.</summary>
    public static void Step(VehicleController vehicle)
    {
        if (!Component.Alive(GameMaster.instance)) return;
        Step(GameMaster.instance, vehicle.speed, vehicle.throttleInput, vehicle.exhaustEmitters);
    }

    /// <summary>One step of the mud sprays at a speed in km/h and a throttle of 0..1.</summary>
    public static void Step(GameMaster gm, float speed, float throttle, IReadOnlyList<ParticleEmitter> emitters)
    {
        for (int i = 1; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e == null) continue;
            if (!gm.inSnow)
            {
                if (e.emitting)
                {
                    e.emitting = false;
                    gm.MudAudioSource?.Stop();
                }
                continue;
            }

            if (speed >= 40f)
            {
                if (e.emitting) e.emitting = false;
                continue;
            }
            var mud = gm.MudAudioSource;
            if (speed > 0f && throttle > 0.05f && mud != null && !mud.isPlaying) mud.Play();
            if (!e.emitting && speed > 0f)
            {
                e.emitting = true;
                EngineLog.Info("+");
                if (Rand.Value > 0.5f) DirtSplash(gm);
            }
            if (throttle > 0.05f)
            {
                e.rateOverTime = 25f;
                e.startSpeed = 4f;
                e.startSize = 0.5f;
            }
            else
            {
                e.rateOverTime = 5f;
                e.startSpeed = 5f;
                e.startSize = 0.7f;
            }
            if (e.emitting && speed < 0.1f)
            {
                e.emitting = false;
                mud?.Stop();
            }
        }
    }

    /// <summary>Dirt on the screen: the picture fades in, then out slowly, with the splash sound when it is full.</summary>
    public static void DirtSplash(GameMaster gm)
    {
        var image = gm.DirtImage;
        if (image == null) return;
        Tween.Fade(image, 1f, SplashIn).OnComplete(() =>
        {
            Tween.Fade(image, 0f, SplashOut, Ease.InCirc);
            gm.SplashAudioSource?.Play();
        });
    }
}
