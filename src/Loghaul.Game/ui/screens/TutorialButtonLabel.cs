using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>Names what the tutorial's button does next: NEXT while messages follow, START before a level, else GOT IT.</summary>
public sealed class TutorialButtonLabel : Behaviour
{
    public Tutorial? tutorial;
    public Text? label;

    public override void LateUpdate()
    {
        if (tutorial == null || label == null) return;
        bool more = tutorial.currentMessage + 1 < tutorial.tutText.Length;
        label.text = more ? "NEXT" : tutorial.nextState == GameMaster.GameState.StartLevel ? "START" : "GOT IT";
    }
}
