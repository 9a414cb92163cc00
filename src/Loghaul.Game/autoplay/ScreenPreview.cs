using System.Collections;
using System.Numerics;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Game.LevelPlay;
using Loghaul.Game.UI.Screens;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Autoplay;

/// <summary>
/// Opens one named screen of the game by playing the way there, as a player would press the buttons: the level list,
/// a level in play, the crane at work, a won level. For looking at the screens (<c>loghaul --screen NAME
/// --screenshot PATH</c>) and for checking that every screen can be reached.
/// </summary>
public static class ScreenPreview
{
    public static readonly (string name, string what)[] Screens =
    [
        ("start", "the start menu"),
        ("modes", "the choice of career or free ride"),
        ("levels", "the career level list"),
        ("custom", "the level list's custom levels, pack by pack"),
        ("steering", "the steering choice of the first run"),
        ("tutorial", "the first run's tutorial over the HUD"),
        ("loading", "the loading screen before a level"),
        ("advert", "the house advert before a level"),
        ("hud", "a career level in play, played with the keys"),
        ("hud-touch", "a career level in play, played with the mouse: the touch controls up"),
        ("delivery", "a delivery job in play, the arrow pointing the way"),
        ("crane", "crane work, played with the keys: the strip of the crane's keys"),
        ("crane-touch", "crane work, played with the mouse: the sticks and sliders up"),
        ("freeride", "free ride in play"),
        ("cockpit", "a career level in play seen from the driver's seat"),
        ("night", "a night level in play seen from under the cab, the headlamps on full beam"),
        ("mud", "free ride pulling through a mud zone, with dirt thrown on the screen"),
        ("snow", "free ride pulling up the snowy pass, with dirt thrown on the screen"),
        ("rescue", "the rescue popup in free ride, after passing a rescue point"),
        ("pause", "the pause screen"),
        ("win", "a won level"),
        ("lose", "a lost level"),
        ("upgrades", "the workshop"),
        ("settings", "the settings screen"),
        ("controls", "the controls screen"),
        ("help", "the help overlay over a level in play"),
    ];

    public static bool IsKnown(string name) => Screens.Any(s => s.name == name);

    public static string Names => string.Join(", ", Screens.Select(s => s.name));

    /// <summary>Opens <paramref name="name"/> in the scene just built. With <paramref name="showProgress"/> (a fresh data
    /// folder) the first levels are marked cleared and some money is given, so the screens show their every state.</summary>
    public static ScreenPreviewRunner? Open(string name, bool showProgress)
    {
        if (!IsKnown(name))
        {
            EngineLog.Error($"There is no screen '{name}' (screens: {Names}).");
            return null;
        }
        return new SceneObject("ScreenPreview").AddComponent<ScreenPreviewRunner>(r =>
        {
            r.screen = name;
            r.showProgress = showProgress;
        });
    }
}

/// <summary>Plays the way to one screen, a frame at a time (see <see cref="ScreenPreview"/>).</summary>
public sealed class ScreenPreviewRunner : Behaviour
{
    public string screen = "start";
    public bool showProgress;

    /// <summary>True once the screen is up.</summary>
    public bool done { get; private set; }

    public override void Start() => StartRoutine(Run());

    private static GameMaster gm => GameMaster.instance;

    private static GameMaster.GameState state => GameMaster.instance != null ? GameMaster.instance.gameState : GameMaster.GameState.Pause;

    private IEnumerator Run()
    {
        // A "-touch" screen is the same screen played with the mouse: the pointer is in use all along.
        if (screen.EndsWith(TouchSuffix, StringComparison.Ordinal))
        {
            screen = screen[..^TouchSuffix.Length];
            StartRoutine(KeepPointerInUse());
        }
        var g = SceneObject.FindObjectOfType<GameUi>(includeInactive: true);
        if (g == null || gm == null)
        {
            EngineLog.Error("The screens cannot be opened: the scene has no display or no game master.");
            yield break;
        }
        yield return null;
        var data = instance;

        if (screen == "start")
        {
            done = true;
            yield break;
        }

        g.ui.OpenLevelsMenu();
        yield return null;
        if (showProgress) GiveProgress(data);
        if (screen != "steering")
        {
            data.showControlsSetup = false;
            if (screen != "tutorial") data.showMainTutorial = false;
        }

        switch (screen)
        {
            case "modes":
                break;
            case "upgrades":
                g.upgrades.screen.SetActive(true);
                break;
            case "settings":
                g.ui.OpenStartMenu();
                yield return null;
                g.startMenu.settingsButton.onClick.Invoke();
                break;
            case "controls":
                g.ui.OpenStartMenu();
                yield return null;
                g.startMenu.settingsButton.onClick.Invoke();
                yield return null;
                g.settings.OpenControls();
                break;
            case "levels":
                g.modeMenu.careerButton.onClick.Invoke();
                break;
            case "custom":
                g.modeMenu.careerButton.onClick.Invoke();
                yield return null;
                g.levelsMenu.customTab.onClick.Invoke();
                break;
            case "loading":
                g.menu.ShowScreen(g.loading.screen);
                break;
            case "advert":
                g.modeMenu.careerButton.onClick.Invoke();
                yield return null;
                g.levelsMenu.levelButtons[0].LoadLevel();
                for (int i = 0; i < 600 && !OrvelAdsManager.IsShowingAd; i++) yield return null;
                break;
            case "steering":
                g.modeMenu.careerButton.onClick.Invoke();
                yield return null;
                g.levelsMenu.levelButtons[0].LoadLevel();
                break;
            case "tutorial":
                g.modeMenu.careerButton.onClick.Invoke();
                yield return null;
                g.levelsMenu.levelButtons[0].LoadLevel();
                yield return WaitFor(GameMaster.GameState.GameTutorial);
                break;
            default:
                yield return PlayLevel(g, data);
                break;
        }
        done = true;
    }

    private IEnumerator PlayLevel(GameUi g, DataContainer data)
    {
        if (screen is "freeride" or "mud" or "snow" or "rescue")
        {
            g.modeMenu.freerideButton.onClick.Invoke();
        }
        else
        {
            // The HUD at its fullest: a loading job with a time limit and crash counting (the crane button shows).
            int level = screen switch
            {
                "crane" => FindLevel(data, l => l.loadLogs),
                "night" => FindLevel(data, l => l.night && !l.loadLogs),
                "delivery" => FindLevel(data, l => !l.loadLogs && l.timeLimit > 0),
                _ => FindLevel(data, l => l.timeLimit > 0 && l.enableCrashes && l.loadLogs),
            };
            if (level < 0) level = FindLevel(data, l => l.timeLimit > 0);
            if (level < 0) level = 0;
            if (data.levelSettings[level].state == LevelSettings.LevelState.Close) data.levelSettings[level].state = LevelSettings.LevelState.Open;
            g.modeMenu.careerButton.onClick.Invoke();
            yield return null;
            g.levelsMenu.levelButtons[level].LoadLevel();
        }
        for (int i = 0; i < 600 && state != GameMaster.GameState.Play; i++)
        {
            CloseAdvert();
            if (state is GameMaster.GameState.LevelTutorial or GameMaster.GameState.GameTutorial) g.ui.CloseTutorial();
            yield return null;
        }
        if (screen is "mud" or "snow") IntoZone(g, snow: screen == "snow");
        // A few seconds of the level, so the truck has settled and the time has started to count.
        yield return new WaitForSeconds(2.5f);
        switch (screen)
        {
            case "crane":
                g.craneSwitch.CraneWork();
                break;
            case "pause":
                g.ui.PauseOn();
                break;
            case "win":
                gm.ChangeGameState(GameMaster.GameState.Win);
                break;
            case "night":
                var lamps = SceneObject.FindObjectOfType<HeadLights>();
                lamps?.ChangeLight();
                lamps?.ChangeLight();
                ToView(7);
                break;
            case "cockpit":
                ToView(2);
                break;
            case "rescue":
                RescueMaster.instance?.AddPlayerPosintion();
                RescueMaster.instance?.ShowPopup();
                break;
            case "mud":
                MudEffect.Dirt(gm)?.Hold();
                yield return new WaitForSeconds(0.3f);
                break;
            case "snow":
                yield return new WaitForSeconds(0.3f);
                break;
            case "lose":
                // Lost the way a player loses it: crash after crash until the limit (a level with a crash limit is chosen).
                for (int i = 0; i < 20 && state == GameMaster.GameState.Play; i++)
                {
                    gm.AddCrash();
                    // The crash cool-down, in game time (which stops once the run is lost).
                    float next = Time.time + gm.crashTimeout + 0.1f;
                    while (state == GameMaster.GameState.Play && Time.time < next) yield return null;
                }
                for (int i = 0; i < 200 && state != GameMaster.GameState.Lose; i++) yield return null;
                if (state != GameMaster.GameState.Lose) gm.ChangeGameState(GameMaster.GameState.Lose);
                break;
            case "help":
                g.help.Show(true);
                break;
        }
        CloseAdvert();
        yield return null;
        CloseAdvert();
    }

    private const string TouchSuffix = "-touch";

    private static IEnumerator KeepPointerInUse()
    {
        while (true)
        {
            Input.NotePointerUse();
            yield return null;
        }
    }

    /// <summary>Presses the camera control until <paramref name="view"/> is on (it stays as it is when the view is not available).</summary>
    private static void ToView(int view)
    {
        var views = SceneObject.FindObjectOfType<CameraSwitcher>();
        for (int i = 0; views != null && i < CameraSwitcher.ViewCount && views.cameraChangeCount != view; i++) views.ChangeCamera();
    }

    /// <summary>Puts the truck on the road where it enters the first mud (or snow) zone, facing along it, with the gas held down.</summary>
    private static void IntoZone(GameUi g, bool snow)
    {
        var world = World.WorldMap.Current;
        var zone = world?.layout.zones.FirstOrDefault(z => z.snow == snow);
        if (world == null || zone == null) return;
        foreach (var road in world.roads.edges)
        {
            var pts = road.points;
            int i = Array.FindIndex(pts, p => zone.Contains(p.X, p.Z));
            if (i < 0 || i + 3 >= pts.Length) continue;
            var dir = pts[i + 3] - pts[i];
            dir.Y = 0f;
            gm.playerCarGO.transform.SetPositionAndRotation(pts[i] + Vector3.UnitY * 0.6f, Transform.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
            g.hud.gasPedal.pressed = true;
            return;
        }
    }

    private IEnumerator WaitFor(GameMaster.GameState wanted)
    {
        for (int i = 0; i < 600 && state != wanted; i++)
        {
            CloseAdvert();
            yield return null;
        }
    }

    /// <summary>An advert on the way waits for its close button: a look at a screen takes it away at once.</summary>
    private static void CloseAdvert() => OrvelAdsManager.Instance?.CloseShownAdvert();

    private static int FindLevel(DataContainer data, Func<LevelSettings, bool> match)
    {
        for (int i = 0; i < data.levelSettings.Length; i++)
            if (match(data.levelSettings[i])) return i;
        return -1;
    }

    private static void GiveProgress(DataContainer data)
    {
        var levels = data.levelSettings;
        for (int i = 0; i < levels.Length; i++)
            levels[i].state = i < 3 ? LevelSettings.LevelState.Clear : i == 3 ? LevelSettings.LevelState.Open : LevelSettings.LevelState.Close;
        data.userCash = 1850;
        data.upgradesData.engine = 2;
        data.upgradesData.brakes = 1;
    }
}
