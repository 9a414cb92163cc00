using Assets.Source.Masters;
using Loghaul.Engine;

namespace Loghaul.Game.LevelPlay;

/// <summary>
/// The truck in a snow or mud zone: its rear sprays (the exhaust emitters from index 1 on) throw snow or mud, the mud
/// sound plays while it pulls, and in mud now and then dirt splashes onto the screen (<see cref="ScreenDirt"/>). Runs
/// inside the vehicle controller's particle step, every physics step, after the exhaust handling, while the engine runs.
/// </summary>
public static class MudEffect
{
    /// <summary>The colour of the sprays in mud and in snow; they fade to nothing as they fall.</summary>
    public static readonly Color MudSpray = Color.FromBytes(88, 68, 46, 230), SnowSpray = Color.FromBytes(238, 242, 248, 220);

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
            var color = gm.zoneIsSnow ? SnowSpray : MudSpray;
            e.startColor = color;
            e.endColor = color with { a = 0f };
            var mud = gm.MudAudioSource;
            if (speed > 0f && throttle > 0.05f && mud != null && !mud.isPlaying) mud.Play();
            if (!e.emitting && speed > 0f)
            {
                e.emitting = true;
                EngineLog.Info("+");
                if (Rand.Value > 0.5f && !gm.zoneIsSnow) DirtSplash(gm);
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

    /// <summary>Dirt on the screen (unless a splash is under way or only just over), with the splash sound when it is full.</summary>
    public static void DirtSplash(GameMaster gm) => Dirt(gm)?.Splash(gm.SplashAudioSource);

    /// <summary>The dirt overlay's splash control, added to a dirt picture the scene gave without one.</summary>
    public static ScreenDirt? Dirt(GameMaster gm)
    {
        var image = gm.DirtImage;
        if (image == null) return null;
        return image.GetComponent<ScreenDirt>() ?? image.sceneObject.AddComponent<ScreenDirt>(d => d.image = image);
    }
}
