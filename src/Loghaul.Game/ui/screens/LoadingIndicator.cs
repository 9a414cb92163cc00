using Loghaul.Engine;
using Loghaul.Engine.UI;

namespace Loghaul.Game.UI;

/// <summary>Keeps the loading screen alive: a bar that sweeps and dots that count, on real time.</summary>
public sealed class LoadingIndicator : Behaviour
{
    public Image? bar;
    public Text? label;
    public string text = "LOADING";
    private float _t;

    public override void OnEnable() => _t = 0f;

    public override void Update()
    {
        _t += Time.unscaledDeltaTime;
        if (bar != null) bar.fillAmount = 0.15f + 0.85f * (1f - MathF.Exp(-_t * 0.9f));
        if (label != null) label.text = text + new string('.', 1 + (int)(_t * 2.5f) % 3);
    }
}
