using Assets.Source.DataControl.GameData;

namespace Loghaul.Game.Data;

/// <summary>
/// What the save file's binary stream holds: the class names of the saved records (nested names joined with '+')
/// with their member names in declaration order, and the limits a reader holds a file to.
/// </summary>
public static class SaveFormat
{
    public const string GameDataObjectName = "Assets.Source.DataControl.GameData.DataContainer+GameDataObject";
    public const string UpgradesDataName = "Assets.Source.DataControl.GameData.DataContainer+UpgradesData";
    public const string LevelSettingsName = "Assets.Source.DataControl.GameData.DataContainer+LevelSettings";
    public const string LevelSettingsArrayName = LevelSettingsName + "[]";
    public const string ControlTypesName = "Assets.Source.DataControl.GameData.DataContainer+ControlTypes";
    public const string LevelStateName = "Assets.Source.DataControl.GameData.DataContainer+LevelSettings+LevelState";
    public const string CargoTypeName = "Assets.Source.DataControl.GameData.DataContainer+LevelSettings+CargoType";

    /// <summary>The single member of a saved enumeration value.</summary>
    public const string EnumValueMember = "value__";

    /// <summary>A save file is a few kilobytes; anything above this is refused unread.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Most levels a file may list; far more than any level table.</summary>
    public const int MaxLevels = 4096;

    /// <summary>Most checkpoints one level's route may list.</summary>
    public const int MaxCheckPoints = 4096;

    /// <summary>Name of the library record that all saved classes belong to: the game's code library.</summary>
    public static string LibraryName { get; } = typeof(DataContainer).Assembly.FullName!;
}
