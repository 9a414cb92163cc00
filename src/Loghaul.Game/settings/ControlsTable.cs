namespace Loghaul.Game.Settings;

/// <summary>The default controls as a Markdown table, for the README (a test keeps the two the same).</summary>
public static class ControlsTable
{
    /// <summary>Keys of the menus and the window that are not actions.</summary>
    private static readonly (string what, string keys, string pad)[] Fixed =
    [
        ("menu: confirm / back", "Enter / Backspace", "A / B"),
        ("steering choice, workshop rows", "1, 2, 3", ""),
        ("workshop (menus)", "U", ""),
        ("settings (start menu, pause)", "O", ""),
        ("fullscreen, also", "Alt+Enter", ""),
    ];

    public static string Markdown()
    {
        var d = GameActions.Defaults();
        var lines = new List<string> { "| what | keyboard | gamepad |", "|---|---|---|" };
        foreach (var a in GameActions.All)
        {
            string what = a.label.ToLowerInvariant();
            if (a.group == GameActions.CraneWork) what += " (crane work)";
            var keys = d.Keys(a).Where(k => !k.isNone).Select(k => k.displayName);
            lines.Add($"| {what} | {string.Join(" or ", keys)} | {d.Pad(a).displayName} |");
        }
        foreach (var (what, keys, pad) in Fixed) lines.Add($"| {what} | {keys} | {pad} |");
        return string.Join("\n", lines);
    }
}
