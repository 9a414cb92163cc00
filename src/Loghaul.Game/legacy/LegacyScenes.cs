/*
 * Builds both scenes of the classic game in code, each as a canvas of widgets plus a manager
 * component that receives references to them. Widgets come first and the manager last, so the
 * click handlers capture a variable that is still null while the scene is being built and read it
 * only when clicked. In the level scene, GameManager and LegacyHud share one array of star
 * pictures, and the two result screens come from one helper. Control passes between the scenes
 * through GameManager, which stores progress in the preferences before it loads a scene by name.
 */
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.Legacy;

/// <summary>
/// The two scenes of the classic level game: "menu" (main menu and level list) and "game" (one level: collect up to
/// three stars, then finish or give up). Start it with <c>loghaul --classic-game</c>.
/// </summary>
public static class LegacyScenes
{
    /// <summary>
    /// GameManager hands these names to SceneManager.LoadScene, so they must stay equal to the
    /// names the scenes are loaded under.
    /// </summary>
    public const string Game = "game";
    public const string Menu = "menu";

    /// <summary>The number of levels of the classic game.</summary>
    public const int LevelCount = 10;

    private static readonly Color Background = Color.FromBytes(24, 34, 28);

    public static void BuildMenu()
    {
        // Assigned only at the end, because the manager needs the finished widgets. The handlers
        // capture the variable, not its present null, so each click sees the manager assigned
        // below.
        MenuManager? manager = null;
        var canvas = Widgets.Canvas("MenuCanvas");
        var root = canvas.transform;
        Widgets.Image(root, "Background", Background);

        var main = Widgets.Group(root, "MainMenu");
        Widgets.Label(main.transform, "Title", "Timber Trials", UiTheme.TitleSize * 1.4f, FontWeight.Bold).At(Anchor.Top, 0, -110, 900, 90);
        Widgets.Label(main.transform, "Subtitle", "Ten short levels. Collect the stars, then finish.", UiTheme.HeadingSize, color: UiTheme.textDim)
            .At(Anchor.Top, 0, -200, 900, 50);
        var play = Widgets.Button(main.transform, "Play", "Play", Icon.Play, () => manager!.OpenLevelList(), ButtonStyle.Accent).At(Anchor.Center, 0, -20, 280, 72);
        play.hotkey = Key.Enter;
        Widgets.Button(main.transform, "Quit", "Quit", Icon.Close, () => manager!.Quit()).At(Anchor.Center, 0, -110, 280, 64);

        var levels = Widgets.Group(root, "LevelMenu");
        Widgets.Label(levels.transform, "Title", "Choose a level", UiTheme.TitleSize, FontWeight.Bold).At(Anchor.Top, 0, -60, 800, 70);
        var buttons = new Button[LevelCount];
        const int columns = 5;
        const float cell = 170f, size = 150f;
        for (int i = 0; i < LevelCount; i++)
        {
            // A fresh variable per pass for the click handler to capture. Capturing i instead
            // would make every button ask for level 11, since the loop variable ends at 10.
            int level = i + 1;
            // Fills the grid row by row, centred on the middle column. Level 7 has i = 6, so col 1
            // and row 1, which places it at x = (1 - 2) * 170 = -170 and y = 60 - 170 = -110. The
            // division by 2f keeps the centring exact for an even number of columns too.
            int col = i % columns, row = i / columns;
            var b = Widgets.Button(levels.transform, $"Level{level}", onClick: () => manager!.LoadLevel(level))
                .At(Anchor.Center, (col - (columns - 1) / 2f) * cell, 60 - row * cell, size, size);
            Widgets.Label(b.transform, "Text", level.ToString(System.Globalization.CultureInfo.InvariantCulture), UiTheme.TitleSize, FontWeight.Bold)
                .At(Anchor.Top, 0, -18, size, 70);
            Widgets.Picture(b.transform, "Image", LegacySprites.Stars(0)).At(Anchor.Bottom, 0, 16, 120, 40);
            // The slot is the level number minus one: level 7 sits at index 6.
            buttons[i] = b;
        }
        var back = Widgets.Button(levels.transform, "Back", "Back", Icon.ArrowLeft, () => manager!.OpenMainMenu()).At(Anchor.BottomLeft, 40, 40, 200, 64);
        back.hotkey = Key.Escape;

        var loading = Widgets.Label(root, "TextLoading", "Loading…", UiTheme.HeadingSize, FontWeight.SemiBold).At(Anchor.Bottom, 0, 40, 400, 50);
        // Switches off the label component only; its scene object stays active.
        loading.enabled = false;

        manager = new SceneObject("MenuManager").AddComponent<MenuManager>(m =>
        {
            m.MainMenu = main;
            m.LevelMenu = levels;
            m.blocked = LegacySprites.Blocked();
            m.star = LegacySprites.MenuStars();
            m.lvlButton = buttons;
            m.textLoading = loading.sceneObject;
            m.playerInfo = new MenuManager.PlayerData { LevelCurrent = 1, LevelEnded = 0, LevelMax = LevelCount, Score = 0 };
        });
    }

    public static void BuildGame()
    {
        GameManager? manager = null;
        // The index is the number of stars, so the order matters: GameManager.Win and LegacyHud
        // both pick a picture by a count held between 0 and 3.
        var stars = new[] { LegacySprites.Stars(0), LegacySprites.Stars(1), LegacySprites.Stars(2), LegacySprites.Stars(3) };
        var canvas = Widgets.Canvas("GameCanvas");
        var root = canvas.transform;
        Widgets.Image(root, "Background", Background);

        var game = Widgets.Group(root, "ScreenGame");
        var title = Widgets.Label(game.transform, "Level", "Level", UiTheme.TitleSize, FontWeight.Bold).At(Anchor.Top, 0, -60, 600, 70);
        var collected = Widgets.Picture(game.transform, "Stars", stars[0]).At(Anchor.Top, 0, -150, 300, 100);
        Widgets.Label(game.transform, "Hint", "Collect up to three stars, then finish the level.", UiTheme.BodySize, color: UiTheme.textDim)
            .At(Anchor.Top, 0, -260, 800, 40);
        var collect = Widgets.Button(game.transform, "CollectStar", "Collect a star", Icon.Star, () => manager!.CollectStar()).At(Anchor.Center, 0, -20, 320, 72);
        collect.hotkey = Key.S;
        var finish = Widgets.Button(game.transform, "Finish", "Finish level", Icon.Check, () => manager!.FinishLevel(), ButtonStyle.Accent).At(Anchor.Center, 0, -110, 320, 72);
        finish.hotkey = Key.Enter;
        Widgets.Button(game.transform, "GiveUp", "Give up", Icon.Close, () => manager!.GiveUp(), ButtonStyle.Danger).At(Anchor.Center, 0, -200, 320, 64);
        var pauseButton = Widgets.Button(game.transform, "Pause", icon: Icon.Pause, onClick: () => manager!.TogglePause()).At(Anchor.TopRight, -30, -30, 64, 64);
        pauseButton.hotkey = Key.P;

        // Pausing shows this group without hiding the game screen, which keeps the pause button
        // present to resume with. Collecting, finishing and giving up do nothing meanwhile,
        // because GameManager accepts them only in the Play state.
        var pause = Widgets.Group(root, "ScreenPause");
        Widgets.Image(pause.transform, "Scrim", UiTheme.scrim);
        Widgets.Label(pause.transform, "Title", "Paused", UiTheme.TitleSize, FontWeight.Bold).At(Anchor.Center, 0, 60, 600, 70);
        // P works the pause button both ways; the resume button has no key of its own, or one press would toggle twice.
        Widgets.Button(pause.transform, "Resume", "Resume", Icon.Play, () => manager!.TogglePause(), ButtonStyle.Accent).At(Anchor.Center, 0, -30, 280, 72);

        var win = ResultScreen(root, "ScreenWin", "Level complete", () => manager!);
        // GameManager.Win looks this child up by the name "Image" to show the stars earned; under
        // another name the win screen would keep the zero-star picture and a warning would be
        // logged.
        Widgets.Picture(win.transform, "Image", stars[0]).At(Anchor.Center, 0, 60, 300, 100);
        var lose = ResultScreen(root, "ScreenLose", "Level failed", () => manager!);

        manager = new SceneObject("GameManager").AddComponent<GameManager>(m =>
        {
            m.screenGame = game.sceneObject;
            m.screenPause = pause.sceneObject;
            m.screenWin = win.sceneObject;
            m.screenLose = lose.sceneObject;
            m.star = stars;
            // Starting values for a first run. GameManager.LoadPlayerData replaces the current
            // level, last level ended and score only where a stored key exists, so a new player
            // begins at level 1.
            m.playerInfo = new GameManager.PlayerData { LevelCurrent = 1, LevelEnded = 0, LevelMax = LevelCount, Score = 0, Star = 0 };
        });
        new SceneObject("LegacyHud").AddComponent<LegacyHud>(h =>
        {
            h.manager = manager;
            h.levelText = title;
            h.starsImage = collected;
            h.stars = stars;
        });
        // Hidden here because entering the Play state at start changes only the state and the time
        // scale, not the screens. The fields set above let GameManager show them later.
        pause.sceneObject.SetActive(false);
        win.sceneObject.SetActive(false);
        lose.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Takes a function rather than the manager itself, since the manager does not exist yet when
    /// the screens are built; passing the value would fix null into all three handlers.
    /// </summary>
    private static RectTransform ResultScreen(Transform root, string name, string heading, Func<GameManager> manager)
    {
        var screen = Widgets.Group(root, name);
        Widgets.Image(screen.transform, "Scrim", UiTheme.scrim);
        Widgets.Panel(screen.transform, "Panel").At(Anchor.Center, 0, 0, 640, 440);
        Widgets.Label(screen.transform, "Title", heading, UiTheme.TitleSize, FontWeight.Bold).At(Anchor.Center, 0, 160, 600, 70);
        // Levels and Menu load the same scene; they differ in the param_level preference
        // GameManager writes first, 1 here and 0 for Menu.
        var levels = Widgets.Button(screen.transform, "Levels", "Levels", Icon.Menu, () => manager().LoadMenulLevel(), ButtonStyle.Accent)
            .At(Anchor.Center, -200, -140, 180, 64);
        levels.hotkey = Key.Enter;
        var restart = Widgets.Button(screen.transform, "Restart", "Restart", Icon.Restart, () => manager().LevelRestart()).At(Anchor.Center, 0, -140, 180, 64);
        restart.hotkey = Key.R;
        var menu = Widgets.Button(screen.transform, "Menu", "Menu", Icon.Home, () => manager().LoadMenu()).At(Anchor.Center, 200, -140, 180, 64);
        menu.hotkey = Key.Escape;
        return screen;
    }
}
