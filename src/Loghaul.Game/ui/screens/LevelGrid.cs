using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>
/// The level list's grid: its tiles are made the first time the list is shown or its buttons are asked for, when the
/// level table is loaded (the scene's data owner loads it at creation, after the screens are built).
/// </summary>
public sealed class LevelGrid : Behaviour
{
    public Func<RectTransform, LevelButton[]>? build;
    private LevelButton[]? _buttons;
    private Button[]? _clickables;

    /// <summary>The tiles' own buttons, in the order of <see cref="Buttons"/>.</summary>
    public Button[] Clickables()
    {
        if (_clickables != null) return _clickables;
        var tiles = Buttons();
        if (tiles.Length == 0) return [];
        return _clickables = tiles.Select(t => t.GetComponent<Button>()!).ToArray();
    }

    public override void OnEnable() => Buttons();

    public LevelButton[] Buttons()
    {
        if (_buttons != null) return _buttons;
        if (build == null || Assets.Source.DataControl.GameData.DataContainer.instance == null) return [];
        _buttons = build(GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>());
        return _buttons;
    }
}
