/*
 * Picks the objective text each frame from the game mode and the state of the run. Free ride is
 * tested first, then log loading, and what remains is shown as a delivery; every case ends in Set,
 * which writes the texts and shows the bar only for a case that has a fill.
 */
using System.Globalization;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.UI.Screens;

/// <summary>The job of the run at the top of the screen: logs loaded of the goal, the distance to the next mark, or free ride.</summary>
public sealed class HudObjective : Behaviour
{
    public Text? title;
    public Text? detail;
    public Image? bar;

    public override void Update()
    {
        var gm = GameMaster.instance;
        var data = instance;
        if (gm == null || data == null) return;
        if (data.gameMode == GameModes.FREERIDE)
        {
            Set("FREE RIDE", "Sell logs at any yard: 100 each", null);
            return;
        }
        string level = data.customLevel is { } custom ? custom.level.name.ToUpperInvariant() : $"LEVEL {data.currentLevel + 1}";
        if (gm.loadLogs && gm.ls != null)
        {
            // At least 1, so the division below cannot be by zero; 3 of 4 logs fills 0.75, and
            // extra logs stop at 1.
            int goal = Math.Max(1, gm.ls.logsCount);
            Set($"{level} · LOAD LOGS", $"{gm.loadedLogs} / {goal} on the bed", Math.Clamp(gm.loadedLogs / (float)goal, 0f, 1f));
            return;
        }
        string where = "";
        if (gm.target != null && gm.playerCarGO != null)
        {
            var d = gm.target.position - gm.playerCarGO.transform.position;
            // Drops height: an offset of (30, 5, 40) reads 50 m.
            d.Y = 0;
            where = MathF.Round(d.Length()).ToString(CultureInfo.InvariantCulture) + " m to the next mark";
        }
        Set($"{level} · DELIVERY", where, null);
    }

    private void Set(string t, string d, float? fill)
    {
        if (title != null) title.text = t;
        if (detail != null) detail.text = d;
        if (bar != null)
        {
            // A null fill hides the bar's parent, and the bar with it.
            bar.transform.parent?.sceneObject.SetActive(fill != null);
            if (fill != null) bar.fillAmount = fill.Value;
        }
    }
}
