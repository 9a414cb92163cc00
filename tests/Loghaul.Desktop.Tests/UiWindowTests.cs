using StbImageSharp;

namespace Loghaul.Desktop.Tests;

/// <summary>Draws the widget check scene in the window and looks for its widgets in the picture, at two sizes.</summary>
public sealed class UiWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loghaul-ui-window-tests", Guid.NewGuid().ToString("N"));

    public UiWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The share of pixels in a part of the picture (fractions from the top-left) that pass a test.</summary>
    private static double Share(ImageResult img, float x0, float x1, float y0, float y1, Func<byte, byte, byte, bool> test)
    {
        int ax = (int)(x0 * img.Width), bx = (int)(x1 * img.Width), ay = (int)(y0 * img.Height), by = (int)(y1 * img.Height);
        int hits = 0, n = 0;
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++, n++)
            {
                int i = (y * img.Width + x) * 3;
                if (test(img.Data[i], img.Data[i + 1], img.Data[i + 2])) hits++;
            }
        return (double)hits / n;
    }

    [Theory]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    public void The_widgets_are_drawn_where_the_layout_puts_them_at_any_window_size(string size)
    {
        Assert.SkipUnless(GameProcess.HasDisplay, "No display: the window tests run under xvfb-run (see .ci/run).");
        var png = Path.Combine(_dir, $"ui-{size}.png");
        var (exit, output) = GameProcess.Run(Path.Combine(_dir, "data"), ["--scene", "ui-check", "--screenshot", png, "--frames", "10", "--resolution", size]);
        Assert.True(exit == 0 && File.Exists(png), $"The game exited with {exit}:\n{output}");
        var img = GameProcess.ReadPng(png);

        // The amber accent button in the bottom-left corner (20..86 × 634..700 at 1280×720, scaled with the window).
        double amber = Share(img, 0.02f, 0.064f, 0.885f, 0.968f, (r, g, b) => r > 200 && g is > 130 and < 200 && b < 90);
        Assert.True(amber > 0.4, $"the accent button is missing: {amber:P0} amber");

        // The timer panel in the top-left corner: a dark panel with light text on it.
        var panel = PictureStats.Of(img, 0.02f, 0.16f, 0.03f, 0.1f);
        var sky = PictureStats.Of(img, 0.2f, 0.35f, 0.03f, 0.1f);
        Assert.True(panel.mean < sky.mean * 0.6, $"no dark panel over the sky: panel {panel}, sky {sky}");
        double light = Share(img, 0.045f, 0.15f, 0.03f, 0.08f, (r, g, b) => r > 215 && g > 215 && b > 205);
        Assert.True(light > 0.05, $"no text on the timer panel: {light:P1} light pixels");
    }
}
