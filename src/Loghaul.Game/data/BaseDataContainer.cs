namespace Assets.Source.DataControl.Base;

/// <summary>
/// Base of the game's data containers: data assets that a <c>DataMaster</c> drives through one cycle
/// (initialize at creation, load when enabled, a per-frame hook, save when disabled). Every operation does nothing
/// here; a container overrides the ones it needs.
/// </summary>
public class BaseDataContainer
{
    /// <summary>Makes the container reachable; called once at start.</summary>
    public virtual void initializeContainer() { }

    /// <summary>Per-frame hook.</summary>
    public virtual void updateEditor() { }

    /// <summary>Writes the container to its file.</summary>
    public virtual void saveContainer() { }

    /// <summary>Reads the container from its file.</summary>
    public virtual void loadContainer() { }

    /// <summary>Creates the file from the container's current values.</summary>
    public virtual void createContainerData() { }
}
