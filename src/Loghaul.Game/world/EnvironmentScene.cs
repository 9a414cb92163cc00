using System.Numerics;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using Loghaul.Game.Art;
using Loghaul.Game.Audio.Clips;
using Loghaul.Game.Crane;
using Loghaul.Game.LevelPlay;
using Loghaul.Game.UI.Screens;

namespace Loghaul.Game.World;

/// <summary>
/// Puts the environment into the built map: the rescue service with its popup and the rescue points, day and night on
/// the sun and the game camera, the headlamps with their HUD icons, the snow and mud zones with the dirt on the screen
/// and their sounds, the camera switcher on the game camera, and a gentle sway of the menu camera.
/// Parts of the scene that are missing (a map without a game master, a HUD without the headlamp icons) are skipped.
/// </summary>
public static class EnvironmentScene
{
    public const string RescueMasterName = "RescueMaster";
    public const string DayTimeMasterName = "DayTimeMaster";

    /// <summary>Sort order of the dirt overlay (under the HUD) and of the rescue popup (over the menus).</summary>
    public const int DirtCanvasOrder = -5, RescueCanvasOrder = 25;

    public static void Wire(WorldMap world)
    {
        using var batch = Scene.Batch();
        var rig = world.rig;
        var gm = SceneObject.FindObjectOfType<GameMaster>(includeInactive: true);

        // Rescue.
        BuildRescue();
        foreach (var point in world.rescuePoints.transform.children.ToArray())
            if (point.sceneObject.GetComponent<Collider>() != null) point.sceneObject.AddComponent<RescueCheckPoint>();
        var ui = SceneObject.FindObjectOfType<UIMaster>(includeInactive: true);
        if (ui != null) ui.rescueCP ??= world.rescuePoints;

        // Day and night.
        new SceneObject(DayTimeMasterName).AddComponent<DayTimeMaster>(d =>
        {
            d.directLight = world.sun;
            d.cam = world.gameCamera;
            d.nightLights = world.nightLights;
        });
        world.gameCamera.backgroundColor = NightBackground;

        // Headlamps: on the lamps' own object, with the three icons of the HUD's headlamp control when it has them.
        var lampsRoot = rig.headLamps.Length > 0 ? rig.headLamps[0].transform.parent?.sceneObject ?? rig.truck : rig.truck;
        lampsRoot.AddComponent<HeadLights>(h =>
        {
            h.lights = rig.headLamps;
            h.lightOff = FindUi("LightOff");
            h.lightNear = FindUi("LightNear");
            h.lightFar = FindUi("LightFar");
        });

        // Snow and mud zones, the dirt on the screen and the two sounds.
        foreach (var zone in world.snowZones) zone.AddComponent<SnowTrigger>(t => t.snow = true);
        foreach (var zone in world.mudZones) zone.AddComponent<SnowTrigger>();
        if (gm != null)
        {
            gm.DirtImage ??= BuildDirtOverlay();
            var sounds = new SceneObject("MudSounds", rig.truck.transform);
            gm.MudAudioSource ??= sounds.AddComponent<AudioSource>(s =>
            {
                s.clip = SoundBank.Mud();
                s.loop = true;
                s.playOnAwake = false;
                s.volume = 0.8f;
            });
            gm.SplashAudioSource ??= sounds.AddComponent<AudioSource>(s =>
            {
                s.clip = SoundBank.Splash();
                s.playOnAwake = false;
            });
        }

        // Camera views on the game camera; the roadside camera and the chase view come with the map when it has them.
        var cam = world.gameCamera.sceneObject;
        if (cam.GetComponent<ChaseCamera>() == null) cam.AddComponent<ChaseCamera>(c => c.target = rig.truck.transform);
        if (SceneObject.FindObjectOfType<FixedTrackingCamera>(includeInactive: true) == null)
            world.roadsideCamera.sceneObject.AddComponent<FixedTrackingCamera>();
        cam.AddComponent<CameraSwitcher>(s =>
        {
            s.camLeft = rig.camLeft;
            s.camRight = rig.camRight;
            s.camUnderCockpit = rig.camUnderCockpit;
            s.camLoggerHand = rig.camLoggerHand;
            s.camFromTop = rig.camFromTop;
            s.useOrbitCamera = true;
            s.useFixedCamera = true;
        });
        if (rig.truck.GetComponent<Manipulator>() is { } crane) cam.AddComponent<CraneView>(v => v.crane = crane);
        if (rig.cockpitMount.sceneObject.GetComponent<CockpitCameraMount>() == null) rig.cockpitMount.sceneObject.AddComponent<CockpitCameraMount>();
        if (rig.wheelMount.sceneObject.GetComponent<WheelCameraMount>() == null) rig.wheelMount.sceneObject.AddComponent<WheelCameraMount>();

        // The menu camera drifts a little, like a camera held by hand over the camp.
        world.menuCamera.sceneObject.AddComponent<CameraShake>(s =>
        {
            s.bigRadius = 0.9f;
            s.bigSpeed = 0.12f;
            s.smallRadius = 0.12f;
            s.smallSpeed = 0.6f;
        });
    }

    /// <summary>The game camera's background at night, when the sky is not drawn.</summary>
    public static readonly Color NightBackground = Color.FromBytes(8, 11, 20);

    private static SceneObject? FindUi(string name)
    {
        foreach (var canvas in SceneObject.FindObjectsOfType<Canvas>(includeInactive: true))
        {
            var t = canvas.transform.FindDeep(name);
            if (t != null) return t.sceneObject;
        }
        return null;
    }

    /// <summary>The rescue service and its popup: the price, a call button and a cancel button, hidden until asked for.</summary>
    public static RescueMaster BuildRescue()
    {
        var canvas = Widgets.Canvas("RescueCanvas", RescueCanvasOrder);
        var popup = Ui.Screen(canvas.transform, "RescuePopup");
        var master = new SceneObject(RescueMasterName).AddComponent<RescueMaster>();
        var t = popup.transform;
        Ui.Backdrop(t);
        var panel = Ui.Dialog(t, "Panel", "RESCUE", 480, 390, GameIcons.Rescue);
        Ui.Body(panel.transform, "Hint", "Put the truck back at the last rescue point you passed, with the load it had there.", 17f)
            .At(Anchor.Top, 0, -84, 400, 60);
        var price = Widgets.Group(panel.transform, "Price");
        price.Place(Anchor.Top, new Vector2(0, -150), new Vector2(200, 48));
        Widgets.Icon(price.transform, "Coin", GameIcons.Coin, Ui.Coin).At(Anchor.Left, 24, 0, 36, 36);
        var priceText = Widgets.Label(price.transform, "Amount", "", 34f, FontWeight.Bold, TextAnchor.MiddleLeft);
        priceText.wrap = false;
        priceText.rectTransform.Fill(72, 0, 0, 0);
        var call = Ui.Button(panel.transform, "CallButton", "CALL RESCUE", Icon.Check, () => master.CallBtnClick(), Key.Enter,
            ButtonStyle.Accent, fontSize: 20f).At(Anchor.Bottom, 0, 100, 400, 60);
        Ui.Reason(panel.transform, call, master.WhyNoRescue, 14f).At(Anchor.Bottom, 0, 164, 420, 20);
        Ui.Button(panel.transform, "CancelButton", "CANCEL", Icon.Close, () => master.CancelBtnClick(), Key.Backspace, keyHint: "Bksp")
            .At(Anchor.Bottom, 0, 28, 400, 56);
        popup.SetActive(false);
        master.rescuePopup = popup;
        master.callButton = call;
        master.rescuePriceText = priceText;
        return master;
    }

    /// <summary>The dirt that a mud splash throws over the screen: a full-screen picture, invisible until a splash.</summary>
    public static Image BuildDirtOverlay()
    {
        var canvas = Widgets.Canvas("DirtCanvas", DirtCanvasOrder);
        // No picture yet: each splash puts one of the splat pictures on it (they are made at the first).
        var dirt = Widgets.Image(canvas.transform, "DirtImage", Color.white);
        dirt.raycastTarget = false;
        dirt.opacity = 0f;
        dirt.sceneObject.AddComponent<ScreenDirt>(d => { d.image = dirt; d.coveredByMap = () => MinimapView.largeShown; });
        return dirt;
    }
}
