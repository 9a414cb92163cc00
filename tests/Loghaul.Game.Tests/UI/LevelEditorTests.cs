/*
 * Works the level editor through the headless UI: a scripted keyboard is put in Input.Source,
 * buttons are found by name and their onClick invoked, and frames are run by hand in between. Each
 * test builds a UiFixture, goes through OpenEditor and then checks the editor's draft together
 * with what is, or is not, on disk. MakeLevel builds the level for the saving test, while the
 * other two place their own. GameProgram gives the checking test the path of the built game, which
 * that check runs as a separate process.
 */
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Data;
using Loghaul.Game.UI;
using Loghaul.Game.UI.Screens;
using Loghaul.Game.World;
using static Assets.Source.DataControl.GameData.DataContainer;
using State = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.UI;

/// <summary>The level editor worked through its buttons and the keyboard: a level made, named, saved, edited, tried and checked.</summary>
[Collection(UiSceneCollection.Name)]
public class LevelEditorTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no held key carries over. The
    /// keyboard has an effect only once a test assigns it to the static Input.Source.
    /// </summary>
    private readonly ScriptedInput _input = new();

    /// <summary>
    /// Runs one frame after handing over the text, so the open dialog can take it before the next
    /// step.
    /// </summary>
    private void Type(string text)
    {
        _input.Type(text);
        HeadlessHost.RunFrames(1);
    }

    /// <summary>
    /// The press and the release each get a frame of their own, so two taps of one key count as two
    /// presses and not as one long hold.
    /// </summary>
    private void Tap(Key key)
    {
        _input.Hold(key);
        HeadlessHost.RunFrames(1);
        _input.Release(key);
        HeadlessHost.RunFrames(1);
    }

    /// <summary>
    /// Calls onClick directly, without a pointer, so it does not show that the button can be
    /// reached on screen. It runs no frame either: a caller that needs the interface to settle runs
    /// one itself. A wrong name ends in a null reference.
    /// </summary>
    private static void Click(LevelEditorScreen e, string name) =>
        e.transform.FindDeep(name)!.sceneObject.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>From the start menu to the editor, opened from the level list's custom tab.</summary>
    private static LevelEditorScreen OpenEditor(UiFixture f)
    {
        HeadlessHost.RunFrames(1);
        f.g.startMenu.playButton.onClick.Invoke();
        // With both flags off, a started level skips the steering choice and the main tutorial.
        // The try-out test counts on this when it waits for LevelTutorial.
        f.data.showControlsSetup = false;
        f.data.showMainTutorial = false;
        f.g.modeMenu.careerButton.onClick.Invoke();
        f.g.levelsMenu.customTab.onClick.Invoke();
        HeadlessHost.RunFrames(1);
        f.g.levelsMenu.custom.newButton.onClick.Invoke();
        HeadlessHost.RunFrames(1);
        Assert.True(f.g.editor.sceneObject.activeSelf);
        Assert.False(f.g.levelsMenu.screen.activeSelf);
        return f.g.editor;
    }

    /// <summary>Camp to the village through checkpoints 3 and 4, with barrels, at night, against the clock, three crashes allowed.</summary>
    private void MakeLevel(LevelEditorScreen e)
    {
        Click(e, "Place_Camp");
        Click(e, "Place_Village");
        // A press on a checkpoint already on the route takes it off. The four presses add 4, add
        // 3, remove 4 and add 4 again, which leaves the [3, 4] that the saving test expects.
        Click(e, "CheckPoint_4");
        Click(e, "CheckPoint_3");
        Click(e, "CheckPoint_4"); // off the route again
        Click(e, "CheckPoint_4");
        Click(e, "CargoButton");
        Click(e, "BarrelsButton");
        // Three presses of each button give the 120 and the 3 that the saving test expects. One
        // press of LessTimeButton later takes 120 down to 90.
        for (int i = 0; i < 3; i++) Click(e, "MoreTimeButton");
        for (int i = 0; i < 3; i++) Click(e, "MoreCrashesButton");
        Click(e, "NightButton");
        Tap(Key.F2);
        Assert.True(e.names.open);
        Tap(Key.D); // the editor's key for day: the dialog holds the keys
        // The 2 is typed only to be removed: Backspace leaves "Dark road" and Enter keeps it. The
        // D tapped before leaves no letter in the name, because Tap sends a key and Type sends
        // text.
        Type("Dark road2");
        Tap(Key.Backspace);
        Tap(Key.Enter);
        Assert.False(e.names.open);
    }

    /// <summary>
    /// Three stages share one pack file, and each needs the one before: the first save creates the
    /// pack, the edit must replace its only level, and the clash of names needs that level to be
    /// there still.
    /// </summary>
    [Fact]
    public void A_level_made_in_the_editor_is_saved_into_a_new_pack_read_back_the_same_and_edited_in_place()
    {
        Input.Source = _input;
        using var f = new UiFixture();
        var e = OpenEditor(f);
        Assert.False(e.saveButton.interactable); // nothing picked yet
        MakeLevel(e);

        var d = e.draft;
        Assert.Equal(("Dark road", "Camp", "Village"), (d.name, d.start, d.finish));
        Assert.Equal([3, 4], d.checkPoints);
        Assert.True(d.enableCargo && d.night && d.enableCrashes);
        Assert.Equal((LevelSettings.CargoType.BARRELS, 120, 3), (d.cargoType, d.timeLimit, d.crashCount));
        Assert.True(e.saveButton.interactable);
        // The editor's keys did not act while the name dialog was up: D would have made it day.
        Assert.True(d.night);

        Assert.True(e.Save());
        // No pack was chosen before saving, so the editor made one itself. The file name, title
        // and author checked here are its defaults.
        var file = Path.Combine(LevelPacks.Folder, "my-levels.json");
        var pack = LevelPacks.ReadFile(file, MapLayout.Points);
        Assert.Empty(pack.AllProblems());
        Assert.Equal(("My levels", "Player"), (pack.name, pack.author));
        // Assert.Single fails on none and on two, and hands back the one item. Comparing
        // fingerprints with the draft then covers the whole trip through the file.
        var saved = Assert.Single(pack.levels).design!;
        Assert.Equal(d.Fingerprint(), saved.Fingerprint());
        Assert.Equal(d.name, saved.name);

        // Back on the list, the pack and its level are there; edited from its tile, a change replaces the level.
        Click(e, "BackButton");
        HeadlessHost.RunFrames(1);
        Assert.True(f.g.levelsMenu.customShown);
        var panel = f.g.levelsMenu.custom;
        Assert.Equal("my-levels.json", panel.shownPack!.id);
        var tile = Assert.Single(panel.tiles);
        tile.transform.FindDeep("EditButton")!.sceneObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(d.Fingerprint(), e.draft.Fingerprint());
        Click(e, "LessTimeButton");
        Click(e, "DeliveryButton");
        // Leaving now would lose the change: the first press says so and stays.
        Click(e, "BackButton");
        Assert.True(e.sceneObject.activeSelf);
        Assert.Contains("Not saved yet", e.statusText.text);
        Assert.True(e.Save());
        // Read from disk again, so the check does not lean on the editor's memory. Had the edit
        // been added beside the old level, Assert.Single would fail on two. One step down from 120
        // is 90, and DeliveryButton has turned the cargo off.
        var again = LevelPacks.ReadFile(file, MapLayout.Points);
        var edited = Assert.Single(again.levels).design!;
        Assert.Equal((90, false), (edited.timeLimit, edited.enableCargo));

        // A second level of the same name is refused, and says why.
        Click(e, "BackButton");
        HeadlessHost.RunFrames(1);
        panel.newButton.onClick.Invoke();
        // Places and checkpoint differ from those of the first level, so the name is what the two
        // have in common when the save is refused.
        Click(e, "Place_Sawmill");
        Click(e, "Place_RailYard");
        Click(e, "CheckPoint_16");
        e.Rename();
        Type("Dark road");
        Tap(Key.Enter);
        Assert.False(e.saveButton.interactable);
        // Called past the disabled button: Save itself must refuse, return false and leave the
        // file with its one level.
        Assert.False(e.Save());
        Assert.Contains("Another level of the pack", e.statusText.text);
        Assert.Single(LevelPacks.ReadFile(file, MapLayout.Points).levels);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Try_plays_the_level_at_once_through_the_usual_flow_and_comes_back_to_the_editor_with_nothing_recorded()
    {
        Input.Source = _input;
        using var f = new UiFixture();
        var e = OpenEditor(f);
        Click(e, "Place_Camp");
        Click(e, "Place_Village");
        Click(e, "CheckPoint_3");
        Click(e, "TryButton");

        Assert.False(e.sceneObject.activeSelf);
        f.RunUntil(State.LevelTutorial);
        Assert.Contains("Drive from the camp to the village", f.g.tutorial.tutor.textField!.text);
        f.g.tutorial.nextButton.onClick.Invoke();
        Assert.Equal(State.Play, f.state);
        HeadlessHost.RunFrames(1);
        // Place numbers start at 1 and spawnPoints at 0, hence the subtraction.
        Assert.Equal(f.gm.spawnPoints[MapLayout.Camp - 1].position, f.truck.transform.position);
        Assert.Equal("TRY-OUT · DELIVERY", f.g.hud.screen.GetComponentsInChildren<Text>().First(t => t.text.StartsWith("TRY-OUT", StringComparison.Ordinal)).text);

        // The win is forced by changing the state, so no driving is needed. A try-out must then
        // offer no next level and pay no cash.
        f.gm.ChangeGameState(State.Win);
        Assert.False(f.g.win.nextLevelButton.interactable);
        Assert.Equal(0, f.data.userCash);
        f.g.win.levelsButton.onClick.Invoke();
        HeadlessHost.RunFrames(1);

        Assert.True(e.sceneObject.activeSelf);
        Assert.False(f.g.modeMenu.screen.activeSelf);
        Assert.Equal(("Camp", "Village"), (e.draft.start, e.draft.finish));
        // The draft was never saved, so neither a records file nor a packs folder may exist after
        // the try-out.
        Assert.False(File.Exists(Path.Combine(Platform.DataFolder, LevelRecords.FileName)));
        Assert.False(Directory.Exists(LevelPacks.Folder));
    }

    /// <summary>
    /// Starts a real second process, so the game has to be built already in the configuration that
    /// GameProgram picks. The last assertion looks only at temporary files written within five
    /// minutes, so older leftovers do not make it fail.
    /// </summary>
    [Fact]
    public void Check_runs_the_scripted_player_in_a_process_of_its_own_and_the_par_time_it_finds_is_saved_with_the_level()
    {
        // The command is static and is read when a check starts, so it is set before CheckButton
        // is pressed.
        LevelCheckProcess.command = ("dotnet", [GameProgram.Dll]);
        Input.Source = _input;
        using var f = new UiFixture();
        var e = OpenEditor(f);
        Click(e, "Place_Camp");
        Click(e, "Place_Village");
        Click(e, "CheckPoint_3");
        Click(e, "CheckPoint_4");
        e.Rename();
        e.names.Keep(); // no name typed: nothing changes
        Assert.Equal("", e.draft.name);

        Click(e, "CheckButton");
        Assert.NotNull(e.check);
        Assert.Contains("Checking", e.checkText.text);
        // Blocks the test until the process ends, for three minutes at most. No frames run
        // meanwhile, so the two that follow let the editor pick up the result.
        Assert.True(e.check!.WaitForExit(TimeSpan.FromMinutes(3)), "the check did not end");
        HeadlessHost.RunFrames(2);

        // Passes the check's own message along, so a failed run says why it did not win.
        Assert.True(e.check.stage == LevelCheckProcess.Stage.Won, e.check.message);
        Assert.Equal(1f, e.checkBar.fillAmount);
        Assert.True(e.draft.isChecked);
        Assert.InRange(e.draft.parTime!.Value, 20f, 300f);
        Assert.Contains("Checked: the machine won it", e.checkText.text);

        // Changed, the level is no longer proven; back as it was, the result holds again.
        Click(e, "NightButton");
        Assert.False(e.draft.isChecked);
        Click(e, "DayButton");
        Assert.True(e.draft.isChecked);

        // The level gets its name only after the check, and the saved copy must still count as
        // checked: a new name does not undo the result, while a change to night does.
        e.Rename();
        Type("Quick");
        Tap(Key.Enter);
        Assert.True(e.Save());
        var level = LevelPacks.ReadFile(Path.Combine(LevelPacks.Folder, "my-levels.json"), MapLayout.Points).levels.Single();
        Assert.True(level.design!.isChecked);
        // Compared to one decimal place, which leaves room for rounding in the file.
        Assert.Equal(e.draft.parTime!.Value, level.design.parTime!.Value, 1);
        // The check's file is gone with it.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetTempPath(), "loghaul-level-check-*"), p => File.GetLastWriteTimeUtc(p) > DateTime.UtcNow.AddMinutes(-5));
    }
}

/// <summary>The game's own program beside this test's build, as the editor's check starts it.</summary>
internal static class GameProgram
{
    /// <summary>
    /// Climbs from the test's output folder to the one that holds Loghaul.slnx and builds the path
    /// down from there. It does not look whether the dll exists, so a game that was not built shows
    /// up only when the process is started.
    /// </summary>
    public static string Dll
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // The separators on both sides make it match a whole folder name:
            // "bin/Release/net10.0" gives Release, while a folder called "ReleaseNotes" does not.
            // Anything else counts as Debug.
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Loghaul.slnx"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("The repository root (Loghaul.slnx) is not above the test's folder.");
            return Path.Combine(dir.FullName, "src", "Loghaul", "bin", config, "net10.0", "loghaul.dll");
        }
    }
}
