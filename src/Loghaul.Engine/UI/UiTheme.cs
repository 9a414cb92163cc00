namespace Loghaul.Engine.UI;

/// <summary>
/// The look shared by every screen: dark translucent panels with a faint light edge, warm white text, and amber for
/// what is active or important. The factory methods of <see cref="Widgets"/> use these values.
/// </summary>
public static class UiTheme
{
    public static readonly Color panel = Color.FromBytes(14, 18, 16, 185);
    public static readonly Color panelSolid = Color.FromBytes(22, 27, 25, 240);
    public static readonly Color panelEdge = Color.FromBytes(255, 255, 255, 38);
    public static readonly Color text = Color.FromBytes(244, 242, 234);
    public static readonly Color textDim = Color.FromBytes(172, 180, 170);
    public static readonly Color accent = Color.FromBytes(245, 175, 40);
    public static readonly Color accentDark = Color.FromBytes(196, 132, 20);
    public static readonly Color onAccent = Color.FromBytes(38, 28, 8);
    public static readonly Color button = Color.FromBytes(44, 52, 49, 225);
    public static readonly Color buttonEdge = Color.FromBytes(255, 255, 255, 46);
    public static readonly Color track = Color.FromBytes(255, 255, 255, 40);
    public static readonly Color good = Color.FromBytes(96, 186, 92);
    public static readonly Color bad = Color.FromBytes(222, 76, 62);
    public static readonly Color scrim = Color.FromBytes(6, 8, 8, 150);

    public const float PanelRadius = 14f;
    public const float ButtonRadius = 12f;
    public const float EdgeWidth = 1.5f;

    /// <summary>Font sizes (em, canvas units) that read well at 1280×720.</summary>
    public const float TitleSize = 40f;
    public const float HeadingSize = 26f;
    public const float BodySize = 19f;
    public const float LabelSize = 14f;
}
