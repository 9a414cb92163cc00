using Loghaul.Engine;

/// <summary>
/// The truck's headlamps, cycled by the HUD's headlamp control through off, dipped beam and full beam; the control's
/// icon shows the state. The lamps start off whenever the component is enabled.
/// </summary>
public class HeadLights : Behaviour
{
    public enum LightStates
    {
        OFF = 0,
        NEAR = 1,
        FAR = 2,
    }

    public Light[] lights = [];
    public SceneObject? lightOff;
    public SceneObject? lightNear;
    public SceneObject? lightFar;
    public LightStates lightState;

    public override void OnEnable()
    {
        lightState = LightStates.FAR;
        ChangeLight();
    }

    /// <summary>Advances the lamps by one state: off, dipped, full, off.</summary>
    public void ChangeLight()
    {
        switch (lightState)
        {
            case LightStates.OFF:
                lightState = LightStates.NEAR;
                ShowSprite(lightNear);
                SetLamps(on: true, range: 30f, intensity: 3f, flare: 0.4f);
                break;
            case LightStates.NEAR:
                lightState = LightStates.FAR;
                ShowSprite(lightFar);
                SetLamps(on: true, range: 50f, intensity: 8f, flare: 0.6f);
                break;
            case LightStates.FAR:
                lightState = LightStates.OFF;
                ShowSprite(lightOff);
                SetLamps(on: false, 0f, 0f, 0f);
                break;
        }
    }

    /// <summary>Shows one of the three icons and hides the others.</summary>
    public void ShowSprite(SceneObject? spriteGO)
    {
        lightOff?.SetActive(false);
        lightNear?.SetActive(false);
        lightFar?.SetActive(false);
        spriteGO?.SetActive(true);
    }

    private void SetLamps(bool on, float range, float intensity, float flare)
    {
        foreach (var lamp in lights)
        {
            if (lamp == null) continue;
            var glow = lamp.GetComponent<LensFlare>();
            if (on)
            {
                lamp.range = range;
                lamp.intensity = intensity;
                if (glow != null) glow.brightness = flare;
                lamp.enabled = true;
                if (glow != null) glow.enabled = true;
            }
            else
            {
                lamp.enabled = false;
                if (glow != null) glow.enabled = false;
            }
        }
    }
}
