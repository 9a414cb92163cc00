using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI;

/// <summary>
/// The level list's grid: its tiles are made the first time the list is shown or its buttons are asked for, when the
/// level table is loaded (the scene's data owner loads it at creation, after the screens are built).
/// </summary>
public sealed class LevelGrid : Behaviour
{
    public Func<RectTransform, LevelButton[]>? build;
    private LevelButton[]? _buttons;

    public override void OnEnable() => Buttons();

    public LevelButton[] Buttons()
    {
        if (_buttons != null) return _buttons;
        if (build == null || Assets.Source.DataControl.GameData.DataContainer.instance == null) return [];
        _buttons = build(GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>());
        return _buttons;
    }
}
