/*
 * Runs the data owner through its cycle of initialize, load, update and save, in the real main
 * scene and with probe containers that record their calls. The scene tests look at the static
 * DataContainer.instance, the save file and the log, while the probe test checks the order of
 * calls alone. Quitting the game or disabling the component is what sets off the save.
 */
using Assets.Source.DataControl.Base;
using Assets.Source.DataControl.GameData;
using Assets.Source.DataControl.Master;
using Loghaul.Engine;

namespace Loghaul.Game.Tests.Data;

/// <summary>The data owner's cycle in a running scene.</summary>
public class DataMasterTests : GameTest
{
    [Fact]
    public void The_main_scene_has_its_data_loaded_before_the_first_frame()
    {
        SceneManager.LoadScene(GameScenes.World);

        Assert.NotNull(DataContainer.instance);
        Assert.True(DataContainer.instance.levelSettings.Length >= 12);
        Assert.True(File.Exists(DataContainer.SaveFilePath));
        var infos = Log.Messages(LogLevel.Info).ToList();
        int init = infos.IndexOf("<b>Data Container initialized</b>");
        int create = infos.FindIndex(m => m.StartsWith("<color=red>[Create report]"));
        // A missing message fails as well: without the first, init is -1 and below the range;
        // without the second, the upper end becomes -2.
        Assert.InRange(init, 0, create - 1);
    }

    [Fact]
    public void Progress_survives_a_restart_of_the_game()
    {
        SceneManager.LoadScene(GameScenes.World);
        HeadlessHost.RunFrames(3);
        DataContainer.instance.userCash = 2500;
        DataContainer.instance.levelSettings[1].state = DataContainer.LevelSettings.LevelState.Open;

        GameLoop.Quit();
        Assert.Equal("false", Prefs.GetString(DataMaster.FromGameKey));
        Assert.True(Log.Contains(LogLevel.Info, "[Save report]"));

        GameLoop.Reset();
        // Drops the static instance, so the values checked below have to come from a new load and
        // not from the object changed above.
        DataContainer.instance = null!;
        SceneManager.LoadScene(GameScenes.World);

        Assert.Equal(2500, DataContainer.instance.userCash);
        Assert.Equal(DataContainer.LevelSettings.LevelState.Open, DataContainer.instance.levelSettings[1].state);
        Assert.True(Log.Contains(LogLevel.Info, "[Load report]"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Each_step_of_the_cycle_visits_the_containers_in_order()
    {
        var calls = new List<string>();
        var owner = new SceneObject("Data");
        var master = owner.AddComponent<DataMaster>(m => m.dataContainers = [new Probe("a", calls), new Probe("b", calls)]);
        HeadlessHost.RunFrames(1);
        // Disabling the component triggers the saves that end the expected list.
        master.enabled = false;

        Assert.Equal(["a init", "b init", "a load", "b load", "a update", "b update", "a save", "b save"], calls);
    }

    [Fact]
    public void An_empty_container_list_is_reported_and_nothing_is_written()
    {
        // Two frames and a disable must give one error in total, not one for each step.
        var master = new SceneObject("Data").AddComponent<DataMaster>(m => m.dataContainers = []);
        HeadlessHost.RunFrames(2);
        master.enabled = false;

        Assert.Equal(["Data containers array is null"], Errors);
        Assert.False(File.Exists(DataContainer.SaveFilePath));
    }

    [Fact]
    public void A_save_file_that_cannot_be_written_does_not_stop_the_game()
    {
        SceneManager.LoadScene(GameScenes.World);
        // The scene load has already made the save file, so it must go before a folder can take
        // its name.
        File.Delete(DataContainer.SaveFilePath);
        Directory.CreateDirectory(DataContainer.SaveFilePath); // a folder where the file should go

        // Must return normally: an exception here would fail the test before the frames run. The
        // failure should show only as one logged error, with no temporary file left behind.
        DataContainer.instance.saveContainer();
        HeadlessHost.RunFrames(2);

        Assert.Single(Errors, e => e.StartsWith("Could not write the save file"));
        Assert.Empty(Directory.GetFiles(Platform.DataFolder, "*.tmp"));
    }

    private sealed class Probe(string name, List<string> calls) : BaseDataContainer
    {
        public override void initializeContainer() => calls.Add($"{name} init");
        public override void loadContainer() => calls.Add($"{name} load");
        public override void updateEditor()
        {
            // Records only the first update of each probe, so the expected list does not depend on
            // how often updates run.
            if (!calls.Contains($"{name} update"))
                calls.Add($"{name} update");
        }
        public override void saveContainer() => calls.Add($"{name} save");
    }
}
