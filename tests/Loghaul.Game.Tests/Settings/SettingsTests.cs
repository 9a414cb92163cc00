/*
 * Follows the settings from their file to their effect on sound, input, screens, the truck and the
 * forest. Most tests change GameSettings.current, a static shared with the game, or write the file
 * themselves, then look at what the engine does. A restart is imitated with GameSettings.Forget,
 * after which the next read has to come from the file in DataDir. Tests that press keys install a
 * ScriptedInput as Input.Source and step frames through HeadlessHost so that the game sees each
 * change.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Game.Settings;
using Loghaul.Game.Tests.UI;
using Loghaul.Game.Tests.World;
using Loghaul.Game.World;

namespace Loghaul.Game.Tests.Settings;

/// <summary>The settings file: it survives a restart, a damaged value falls back with a warning, and what it holds is in effect.</summary>
[Collection(UiSceneCollection.Name)]
public class SettingsTests : GameTest
{
    private string FilePath => Path.Combine(DataDir, GameSettings.FileName);

    private string[] Warnings => Log.Messages(LogLevel.Warning).ToArray();

    [Fact]
    public void Settings_survive_a_restart_and_are_in_effect_after_it()
    {
        var s = GameSettings.current;
        s.musicVolume = 0;
        s.effectsVolume = 40;
        s.fullscreen = true;
        s.graphics = GraphicsPreset.Low;
        s.uiScale = 1.3f;
        s.steeringSensitivity = 0.5f;
        s.pauseOnFocusLoss = false;
        s.bindings.Bind(GameActions.Horn, 1, InputBinding.Of(Key.J));
        Assert.True(s.Save());
        // The whole text is kept, so the comparison after the restart covers each setting that is
        // written, not only those changed here.
        string written = s.ToJson();

        // Order matters: the old settings are dropped and the engine reset, then the data folder
        // is set again before current is read, so that the read finds the file just saved.
        GameSettings.Forget();
        GameLoop.Reset();
        Platform.UseDataFolder(DataDir);
        var back = GameSettings.current;
        back.Apply();

        Assert.NotSame(s, back);
        Assert.Equal(written, back.ToJson());
        Assert.Empty(Warnings);
        Assert.Equal(0f, AudioSystem.musicVolume);
        // The volume is not passed on linearly: 40 of 100 is 0.4, and the mixer is expected to get
        // its square, 0.16.
        Assert.Equal(0.16f, AudioSystem.effectsVolume, 4);
        Assert.Equal(1.3f, Engine.UI.Canvas.userScale);
        Assert.Equal(0.5f, KeySteering.sensitivity);
        Assert.Contains(InputBinding.Of(Key.J), Actions.bindings.All(GameActions.Horn));
    }

    /// <summary>
    /// The count covers each bad value and each unknown name. The first row has four: a volume of
    /// 250, the preset "ultra", a text for vsync and the unknown "colour"; the good effectsVolume
    /// beside them is kept, and no damaged copy of the file is made. In the bindings row, Horn is
    /// not a list, Camera names an unknown key and Fly is no action, which makes three, while
    /// Throttle still takes key I. A promo address may use {0} and {1}, but a file address, {2} or
    /// a number is refused.
    /// </summary>
    public static TheoryData<string, int, string[]> DamagedFiles => new()
    {
        // file text, warnings, then "field=value" the loaded settings must show
        { "{\"musicVolume\": 250, \"effectsVolume\": 30, \"graphics\": \"ultra\", \"vsync\": \"yes\", \"colour\": 1}", 4,
            ["musicVolume=60", "effectsVolume=30", "graphics=High", "vsync=True", "damaged=False"] },
        { "{\"uiScale\": 1e40, \"steeringSensitivity\": -1, \"windowWidth\": 1280.5, \"graphics\": \"low\"}", 3,
            ["uiScale=1", "steeringSensitivity=1", "windowWidth=1280", "graphics=Low"] },
        { "{\"bindings\": {\"Throttle\": [\"key:I\"], \"Horn\": \"H\", \"Camera\": [\"key:Nope\"], \"Fly\": []}}", 3,
            ["Throttle=key:I", "Horn=key:H", "Camera=key:C"] },
        { "{\"bindings\": 5, \"pauseOnFocusLoss\": false}", 1, ["Throttle=key:W", "pauseOnFocusLoss=False"] },
        { "{\"crossPromoListUrl\": \"https://promo.example/{0}/{1}.txt\"}", 0, ["crossPromoListUrl=https://promo.example/{0}/{1}.txt"] },
        { "{\"crossPromoListUrl\": \"file:///etc/passwd\"}", 1, ["crossPromoListUrl="] },
        { "{\"crossPromoListUrl\": \"https://promo.example/{2}\"}", 1, ["crossPromoListUrl="] },
        { "{\"crossPromoListUrl\": 7}", 1, ["crossPromoListUrl="] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_unknown_value_falls_back_to_its_default_with_a_warning(string text, int warnings, string[] expect)
    {
        File.WriteAllText(FilePath, text);
        var s = GameSettings.Load();

        // The exact count also fails the test when a good value draws a warning.
        Assert.Equal(warnings, Warnings.Length);
        Assert.All(Warnings, w => Assert.StartsWith("Settings:", w));
        foreach (var e in expect)
        {
            // Splits at the first '=' only, so "Throttle=key:I" gives "Throttle" and "key:I", and
            // a value could hold a further '='.
            var (field, value) = (e[..e.IndexOf('=')], e[(e.IndexOf('=') + 1)..]);
            // A name not listed here is taken as an action and yields that action's first binding;
            // Single throws if no action has that name. The fractional settings are formatted with
            // the invariant culture so that the machine's locale cannot change the decimal sign.
            string actual = field switch
            {
                "damaged" => (Directory.GetFiles(DataDir, GameSettings.FileName + DataFile.DamagedSuffix + "*").Length > 0).ToString(),
                "musicVolume" => s.musicVolume.ToString(),
                "effectsVolume" => s.effectsVolume.ToString(),
                "graphics" => s.graphics.ToString(),
                "vsync" => s.vsync.ToString(),
                "uiScale" => s.uiScale.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "steeringSensitivity" => s.steeringSensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "windowWidth" => s.windowWidth.ToString(),
                "pauseOnFocusLoss" => s.pauseOnFocusLoss.ToString(),
                "crossPromoListUrl" => s.crossPromoListUrl,
                _ => s.bindings.All(GameActions.All.Single(a => a.name == field)).First().ToString(),
            };
            Assert.True(value == actual, $"{field}: expected {value}, got {actual}");
        }
        // The game goes on with these settings, and writes a clean file over the one with bad values.
        Assert.True(s.Save());
        GameSettings.Forget();
        Assert.Equal(s.ToJson(), GameSettings.Load().ToJson());
    }

    [Fact]
    public void Volume_zero_on_the_settings_screen_is_silent_and_raising_it_is_heard_again()
    {
        using var f = new UiFixture();
        HeadlessHost.RunFrames(2);
        var music = f.g.audio.BGSource!;
        Assert.True(music.isPlaying);
        // The horn loops so that it is still sounding at the later measurements, and a spatial
        // blend of 0 keeps its loudness independent of where the listener is.
        var effect = new SceneObject("Effect").AddComponent<AudioSource>(a =>
        {
            a.clip = Game.Audio.Clips.SoundBank.Horn();
            a.loop = true;
            a.spatialBlend = 0f;
        });
        effect.Play();

        // Both volumes go to zero because Peak measures the finished mix: music or effect alone
        // would make it non-zero.
        f.g.settings.Change(s => { s.musicVolume = 0; s.effectsVolume = 0; });
        HeadlessHost.RunFrames(1);
        Peak(4410); // the change ramps over a few milliseconds, not a click
        Assert.Equal(0f, Peak(4410));

        // Only the effects are raised, so what is heard now has to be the horn and not the music.
        f.g.settings.Change(s => s.effectsVolume = 10);
        HeadlessHost.RunFrames(1);
        Peak(4410);
        Assert.True(Peak(4410) > 0f, "ten percent is heard");
    }

    [Fact]
    public void The_crane_hint_names_the_crane_keys_as_bound_the_first_time_crane_work_starts_only()
    {
        // Rotator left is on Q by default. Binding it to Z shows that the hint reads the current
        // bindings instead of a fixed text.
        GameSettings.current.bindings.Bind(GameActions.RotatorLeft, 0, InputBinding.Of(Key.Z));
        using var f = new UiFixture();
        f.PlayFirstLevel();
        f.g.hud.craneButton.onClick.Invoke();
        HeadlessHost.RunFrames(1);
        Assert.True(f.g.craneHint.shown);
        Assert.Contains("rotator Z / E", f.g.craneHint.text!.text);
        HeadlessHost.RunSeconds(f.g.craneHint.showFor + 0.5f);
        Assert.False(f.g.craneHint.shown);

        // Leaves the crane and enters it again: the second start of crane work must not bring the
        // hint back.
        f.g.craneHud.driveButton.onClick.Invoke();
        f.g.hud.craneButton.onClick.Invoke();
        HeadlessHost.RunFrames(1);
        Assert.False(f.g.craneHint.shown);
        // The test never saves, so finding the flag set after Forget shows that the game itself
        // wrote it to the file.
        GameSettings.Forget();
        Assert.True(GameSettings.current.craneHintShown, "remembered across a restart");
    }

    [Fact]
    public void Help_lists_the_keys_of_what_the_player_is_doing()
    {
        var input = new ScriptedInput();
        using var f = new UiFixture();
        Input.Source = input;
        f.PlayFirstLevel();
        // Holds the key for one frame and releases it for the next, so that each call counts as a
        // new press; F1 can then open the help and later close it.
        void Press(Key k)
        {
            input.Hold(k);
            HeadlessHost.RunFrames(1);
            input.Release(k);
            HeadlessHost.RunFrames(1);
        }
        Press(Key.F1);
        Assert.True(f.g.help.shown);
        Assert.Contains("Throttle:  W or Up", f.g.help.keys!.text);
        // The help stays open while the player moves to the crane, so its text has to change from
        // driving keys to crane keys by itself.
        f.g.hud.craneButton.onClick.Invoke();
        HeadlessHost.RunFrames(1);
        Assert.Contains("Rotator left:  Q", f.g.help.keys!.text);
        Assert.DoesNotContain("Throttle", f.g.help.keys!.text);
        Press(Key.F1);
        Assert.False(f.g.help.shown);
    }

    [Fact]
    public void The_controls_screen_binds_the_next_press_marks_a_clash_and_writes_the_file_on_close()
    {
        var input = new ScriptedInput();
        using var f = new UiFixture();
        Input.Source = input;
        HeadlessHost.RunFrames(1);
        var c = f.g.controls;
        c.Open(null);
        void Press(Key k)
        {
            input.Hold(k);
            HeadlessHost.RunFrames(1);
            input.Release(k);
            HeadlessHost.RunFrames(1);
        }

        // Slot 1 is the second key of the action. The game's actions are off during capture, so
        // the key being chosen does not also trigger what it is bound to.
        c.StartCapture(GameActions.Handbrake, 1);
        Assert.False(Actions.enabled);
        // Escape ends the capture without being bound: the handbrake keeps just Space and the
        // gamepad's A button.
        Press(Key.Escape);
        Assert.Null(c.capturing);
        Assert.True(Actions.enabled);
        Assert.Equal([InputBinding.Of(Key.Space), InputBinding.Of(GamepadButton.A)], GameSettings.current.bindings.All(GameActions.Handbrake));

        c.StartCapture(GameActions.Handbrake, 1);
        // A already steers left, which makes a clash on purpose. The binding is still accepted,
        // and the clash is reported both by Conflicts and in the row's text.
        Press(Key.A);
        Assert.Equal(InputBinding.Of(Key.A), GameSettings.current.bindings.Keys(GameActions.Handbrake)[1]);
        Assert.Contains(GameSettings.current.bindings.Conflicts(GameActions.Handbrake), x => x.other == GameActions.SteerLeft);
        var row = f.g.controls.transform.Find("Panel/Row4/Conflict")!.sceneObject.GetComponent<Engine.UI.Text>()!;
        Assert.Equal("also Steer left", row.text);

        c.Close();
        // Dropping the settings in memory forces a read from the file, so the key can only be
        // there if Close saved it.
        GameSettings.Forget();
        Assert.Equal(InputBinding.Of(Key.A), GameSettings.current.bindings.Keys(GameActions.Handbrake)[1]);
    }

    [Theory]
    [InlineData(true, Assets.Source.Masters.GameMaster.GameState.Pause)]
    [InlineData(false, Assets.Source.Masters.GameMaster.GameState.Play)]
    public void Losing_the_window_focus_pauses_a_level_unless_turned_off(bool pauseOnFocusLoss, Assets.Source.Masters.GameMaster.GameState after)
    {
        // Set before the level starts, and the focus is taken away only after two frames of play,
        // so the state compared at the end results from the loss of focus.
        GameSettings.current.pauseOnFocusLoss = pauseOnFocusLoss;
        var input = new ScriptedInput();
        using var f = new UiFixture();
        Input.Source = input;
        f.PlayFirstLevel();
        HeadlessHost.RunFrames(2);
        input.state.focused = false;
        HeadlessHost.RunFrames(2);
        Assert.Equal(after, f.gm.gameState);
    }

    /// <summary>
    /// Renders the next stretch of the mix and returns its largest absolute sample, 0 for silence.
    /// The buffer holds one float per channel for each frame. Rendering moves the sound forward, so
    /// a call whose result is ignored serves to skip a volume ramp.
    /// </summary>
    private static float Peak(int frames)
    {
        var buf = new float[frames * AudioMixer.Channels];
        AudioSystem.mixer.Render(buf);
        return buf.Max(MathF.Abs);
    }
}

/// <summary>A key bound in the controls survives a restart and drives the truck; its old key does not any more.</summary>
[Collection(WorldSceneCollection.Name)]
public class RebindingTests : GameTest
{
    [Fact]
    public void A_rebinding_survives_a_restart_and_drives_the_truck()
    {
        var s = GameSettings.current;
        s.bindings.Bind(GameActions.Throttle, 0, InputBinding.Of(Key.I));
        s.bindings.UnbindKey(GameActions.Throttle, 1);
        Assert.True(s.Save());

        // A restart: the engine and the settings start from nothing and read the file again.
        GameSettings.Forget();
        GameLoop.Reset();
        Platform.UseDataFolder(DataDir);
        var input = new ScriptedInput();
        Input.Source = input;
        SceneManager.LoadScene(GameScenes.World);
        var truck = WorldMap.Current!.rig.controller;
        HeadlessHost.RunSeconds(2f);
        // Taken after two seconds with no key held, so movement while the truck settles does not
        // count towards the distance checked at the end.
        Vector3 start = truck.transform.position;

        input.Hold(Key.W);
        HeadlessHost.RunSeconds(2f);
        // Allows up to 1 km/h either way, since a truck in the physics world need not stand
        // perfectly still.
        Assert.True(MathF.Abs(truck.forwardSpeed) < 1f, $"the old key W still drives: {truck.forwardSpeed:F1} km/h");

        input.ReleaseAll();
        input.Hold(Key.I);
        HeadlessHost.RunSeconds(4f);
        Assert.True(truck.forwardSpeed > 5f, $"the new key I gives {truck.forwardSpeed:F1} km/h");
        Assert.True(Vector3.Distance(start, truck.transform.position) > 3f);
    }
}

/// <summary>The graphics preset thins the forest and sets the shadow live; the trees that are not drawn still stand.</summary>
[Collection(WorldSceneCollection.Name)]
public class GraphicsPresetTests : GameTest
{
    [Theory]
    [InlineData(GraphicsPreset.Low, 1f / 3f, 0)]
    [InlineData(GraphicsPreset.Medium, 2f / 3f, 1024)]
    [InlineData(GraphicsPreset.High, 1f, 2048)]
    public void A_preset_draws_its_share_of_the_trees_and_keeps_every_trunk(GraphicsPreset preset, float share, int shadowMap)
    {
        SceneManager.LoadScene(GameScenes.World);
        HeadlessHost.RunFrames(1);
        // The preset is changed after the scene has loaded, so Apply has to work on a forest that
        // already stands.
        GameSettings.current.graphics = preset;
        GameSettings.current.Apply();
        var trees = SceneObject.Find("Forest")!.transform.children;
        // A tree counts as drawn only if all its mesh renderers are visible. The cast keeps the
        // division from being a whole-number one, and the tolerance of 0.02 allows for shares that
        // do not divide evenly: for Low, about 0.313 to 0.353 passes.
        float drawn = trees.Count(t => t.sceneObject.GetComponentsInChildren<MeshRenderer>().All(r => r.isVisible)) / (float)trees.Count;
        Assert.Equal(share, drawn, 0.02f);
        // Hidden trees must keep their colliders, so the preset changes the picture and not what
        // the truck can hit.
        Assert.All(trees, t => Assert.NotNull(t.sceneObject.GetComponent<Collider>()));
        Assert.Equal(shadowMap, RenderSettings.shadowResolution);
    }
}

/// <summary>The game's actions as declared: the README's table of controls is their defaults' table, and no two clash.</summary>
public class ControlsTableTests
{
    [Fact]
    public void The_default_bindings_clash_nowhere_and_every_action_has_a_key()
    {
        var t = GameActions.Defaults();
        Assert.All(GameActions.All, a => Assert.Empty(t.Conflicts(a)));
        // A gamepad button does not count here: each action needs at least one real key, so the
        // game can be played from the keyboard alone.
        Assert.All(GameActions.All, a => Assert.Contains(t.Keys(a), k => !k.isNone));
        // Fails if an action is listed twice in All.
        Assert.Equal(GameActions.All.Length, GameActions.All.Distinct().Count());
    }

    [Fact]
    public void The_readme_lists_the_default_controls()
    {
        // The tests run from a build output folder, so this climbs parent by parent to the one
        // holding Loghaul.slnx; running out of parents leaves null, which the assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Loghaul.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Line endings are made uniform so that a checkout with "\r\n" does not fail the exact
        // comparison.
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md")).ReplaceLineEndings("\n");
        Assert.True(readme.Contains(ControlsTable.Markdown(), StringComparison.Ordinal),
            "README.md's Controls table differs from the defaults; put this in its place:\n" + ControlsTable.Markdown());
    }
}
