using Assets.Source.DataControl.Base;
using Loghaul.Engine;

namespace Assets.Source.DataControl.Master;

/// <summary>
/// The data owner: drives its data containers through one cycle, visiting them in array order. Created, it
/// initializes them (so <c>DataContainer.instance</c> is set); enabled, it loads them from their files; every frame
/// it calls their per-frame hook; disabled, it saves them. It must come first in the scene, before any other manager
/// reads the data.
/// </summary>
public class DataMaster : Behaviour
{
    public const string FromGameKey = "fromGame";

    /// <summary>The containers to manage; set in the scene. The game has one, the game-data asset.</summary>
    public BaseDataContainer[] dataContainers = [];

    public override void Awake() => initializeContainers();

    public override void OnEnable() => loadData();

    public override void Update() => updateContainers();

    public override void OnDisable() => saveData();

    public override void OnApplicationQuit() => Prefs.SetString(FromGameKey, "false");

    public void initializeContainers()
    {
        if (dataContainers is not { Length: > 0 })
            EngineLog.Error("Data containers array is null");
        ForEach(c => c.initializeContainer());
    }

    public void loadData() => ForEach(c => c.loadContainer());

    public void updateContainers() => ForEach(c => c.updateEditor());

    public void saveData() => ForEach(c => c.saveContainer());

    private void ForEach(Action<BaseDataContainer> call)
    {
        foreach (var container in dataContainers ?? [])
        {
            if (container != null)
                call(container);
        }
    }
}
