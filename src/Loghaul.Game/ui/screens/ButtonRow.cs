using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI.Screens;

/// <summary>Keeps the shown buttons of a row side by side and centred, whichever of them a level hides.</summary>
public sealed class ButtonRow : Behaviour
{
    public float pitch = 78f;

    public override void LateUpdate()
    {
        var shown = new List<RectTransform>();
        foreach (var child in transform.children)
            if (child.sceneObject.activeSelf && child.sceneObject.GetComponent<RectTransform>() is { } rt) shown.Add(rt);
        float x = -(shown.Count - 1) * pitch * 0.5f;
        foreach (var rt in shown)
        {
            if (rt.anchoredPosition.X != x) rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
            x += pitch;
        }
    }
}
