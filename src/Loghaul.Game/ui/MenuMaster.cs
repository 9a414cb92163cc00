using System.Collections;
using Assets.Source.Audio;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Assets.Source.Utilities;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using static Assets.Source.DataControl.GameData.DataContainer;

/// <summary>
/// The flow outside the running level. It listens to every change of the game state and shows the one screen that
/// belongs to it, switches between the menu camera and the game camera, starts and stops the ambient sounds, runs
/// the first-run reset, keeps the loading screen up while an advert runs before a level, and hands over to the
/// level start.
/// </summary>
public class MenuMaster : Behaviour, ISingleton, IMessaging
{
    public const string FirstRunKey = "FirstRun";

    public static MenuMaster instance = null!;

    public SceneObject? UIGame;
    public SceneObject? UIGameCrane;
    public SceneObject? UIStartMenu;
    public SceneObject? UILevelsMenu;
    public SceneObject? ChangeModeMenu;
    public Tutorial? tutorial;
    public SceneObject? pauseScreen;
    public SceneObject? winScreen;
    public SceneObject? loseScreen;
    public SceneObject? loadingScreen;
    public Camera? menuCamera;
    public Camera? gameCamera;
    private bool adShowed;

    private bool _subscribed;

    /// <summary>Cleared at each level start; nothing reads it.</summary>
    public bool advertShown => adShowed;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        unsubscribe();
        if (instance == this) instance = null!;
    }

    public void singleton() => Singletons.Claim(ref instance, this);

    public override void OnEnable() => subscribe();

    public override void OnDisable() => unsubscribe();

    public void subscribe()
    {
        if (_subscribed) return;
        GameMaster.onGameStateChange += GameStateChanged;
        _subscribed = true;
    }

    public void unsubscribe()
    {
        if (!_subscribed) return;
        GameMaster.onGameStateChange -= GameStateChanged;
        _subscribed = false;
    }

    public override void Start()
    {
        AudioMaster.instance?.RecreateSources();
        GameMaster.instance?.ChangeGameState(GameMaster.GameState.StartMenu);
    }

    /// <summary>Shows what belongs to the new state.</summary>
    public void GameStateChanged(object val)
    {
        if (val is not GameMaster.GameState state) return;
        var audio = AudioMaster.instance;
        switch (state)
        {
            case GameMaster.GameState.StartMenu:
                GameMaster.instance?.ParkTruck();
                ShowScreen(UIStartMenu);
                break;
            case GameMaster.GameState.GameTutorial:
                break;
            case GameMaster.GameState.LevelsMenu:
                FirstRunCheck();
                GameMaster.instance?.ParkTruck();
                ShowScreen(ChangeModeMenu);
                break;
            case GameMaster.GameState.Play:
                ShowScreen(UIGame);
                break;
            case GameMaster.GameState.Pause:
                ShowScreen(pauseScreen);
                break;
            case GameMaster.GameState.Win:
                Time.timeScale = 0f;
                audio?.PlayLevelComplete();
                ShowScreen(winScreen);
                break;
            case GameMaster.GameState.Lose:
                Time.timeScale = 0f;
                ShowScreen(loseScreen);
                audio?.PlayLevelFailed();
                break;
            case GameMaster.GameState.LevelTutorial:
                TutorialStep();
                break;
            case GameMaster.GameState.ShowAd:
                ShowScreen(loadingScreen);
                Time.timeScale = 1f;
                StartRoutine(WaitForAd(GameMaster.GameState.StartLevel));
                break;
            case GameMaster.GameState.StartLevel:
                adShowed = false;
                UIMaster.instance?.StartGame();
                GameMaster.instance?.StartGame();
                break;
            case GameMaster.GameState.ShowAdStart:
                ShowScreen(loadingScreen);
                Time.timeScale = 1f;
                StartRoutine(WaitForAd(GameMaster.GameState.LevelTutorial));
                break;
        }
    }

    private static void FirstRunCheck()
    {
        var data = DataContainer.instance;
        data.firstRun = data.IsFirstStart(FirstRunKey);
        if (data.firstRun)
        {
            data.showControlsSetup = true;
            data.showMainTutorial = true;
            data.resetAllToInitialValues();
        }
    }

    private void TutorialStep()
    {
        var data = DataContainer.instance;
        if (data.showMainTutorial)
        {
            GameMaster.instance.ChangeGameState(GameMaster.GameState.GameTutorial);
            if (tutorial != null)
            {
                tutorial.nextState = GameMaster.GameState.LevelTutorial;
                tutorial.UpdateTutorText(data.gameTutorialMessages);
            }
            ShowScreen(tutorial?.sceneObject);
            data.showMainTutorial = false;
        }
        else
        {
            string[] messages = data.gameMode == GameModes.FREERIDE
                ? data.freerideTutorialMessages
                : [data.playedLevel.tutorial];
            UIMaster.instance?.tutorCanvas?.UpdateTutorText(messages);
            if (tutorial != null) tutorial.nextState = GameMaster.GameState.StartLevel;
            ShowScreen(tutorial?.sceneObject);
        }
        UIMaster.instance?.ResetRunControls();
        UIGame?.SetActive(true);
    }

    private bool IsMenuScreen(SceneObject? screen) =>
        screen != null && (screen == UIStartMenu || screen == UILevelsMenu || screen == tutorial?.sceneObject || screen == ChangeModeMenu);

    /// <summary>Shows one screen and hides the others; sets the cameras, the ambient sounds and the music for it.</summary>
    public void ShowScreen(SceneObject? screen)
    {
        foreach (var s in new[] { UIGame, UIGameCrane, UIStartMenu, UILevelsMenu, tutorial?.sceneObject, pauseScreen, winScreen, loseScreen, loadingScreen, ChangeModeMenu })
            s?.SetActive(false);
        screen?.SetActive(true);

        // The camera going off first, so only one of them is ever live.
        if (IsMenuScreen(screen))
        {
            SetCamera(gameCamera, false);
            SetCamera(menuCamera, true);
        }
        else
        {
            SetCamera(menuCamera, false);
            SetCamera(gameCamera, true);
        }

        var audio = AudioMaster.instance;
        if (audio == null) return;
        bool quiet = screen != null && (screen == UIStartMenu || screen == UILevelsMenu || screen == winScreen
                                        || screen == loseScreen || screen == tutorial?.sceneObject);
        if (quiet)
        {
            foreach (var a in audio.basesAudios) a?.Stop();
        }
        else if (audio.basesAudios.Length > 0)
        {
            audio.levelResultSource?.Stop();
            foreach (var a in audio.basesAudios) a?.Play();
        }

        // The music's sources follow the main camera. Sources left on a camera from an earlier visit are not enough:
        // a track started while that camera was off never sounds (a level starts behind its tutorial, which the
        // menu camera shows), so the set is built anew whenever the main camera is not the one carrying it.
        var main = Camera.main;
        if (main != null && (audio.sourcesCamera != main || !CarriesLiveSource(main.sceneObject))) audio.RecreateSources();

        if (screen != null && (screen == winScreen || screen == loseScreen)) audio.BGSource?.Stop();
    }

    private static bool CarriesLiveSource(SceneObject obj)
    {
        foreach (var s in obj.GetComponents<AudioSource>())
            if (Alive(s)) return true;
        return false;
    }

    private static void SetCamera(Camera? camera, bool main)
    {
        if (camera == null) return;
        camera.sceneObject.SetActive(main);
        camera.sceneObject.tag = main ? "MainCamera" : "Untagged";
    }

    /// <summary>
    /// Shows an interstitial and requests <paramref name="nextScreen"/> when it is over. The ads manager's wait hears
    /// the first completion raised after the show returned; should none ever come while no advert is on screen, it
    /// goes on after a few seconds so the loading screen never stays up for good.
    /// </summary>
    public IEnumerator WaitForAd(GameMaster.GameState nextScreen)
    {
        yield return OrvelAdsManager.WaitForInterstitial(() => GameMaster.instance?.ChangeGameState(nextScreen));
    }
}
