namespace Loghaul.Desktop.Tests;

/// <summary>
/// Opens the game's window (under Xvfb in CI), renders scenes and checks the pictures it wrote. Skipped where there
/// is no display.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "loghaul-window-tests", Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private PictureStats Shoot(string scene, string name, out StbImageSharp.ImageResult img, params string[] extra) =>
        Picture(name, out img, ["--scene", scene, "--frames", "20", .. extra]);

    private PictureStats Picture(string name, out StbImageSharp.ImageResult img, string[] args)
    {
        Assert.SkipUnless(GameProcess.HasDisplay, "No display: the window tests run under xvfb-run (see .ci/run).");
        var png = Path.Combine(_dir, name);
        var (exit, output) = GameProcess.Run(Path.Combine(_dir, "data"), [.. args, "--screenshot", png]);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{output}");
        Assert.True(File.Exists(png), $"No picture was written:\n{output}");
        img = GameProcess.ReadPng(png);
        return PictureStats.Of(img);
    }

    [Fact]
    public void Day_and_night_pictures_are_drawn_and_differ()
    {
        var day = Shoot("render-check", "day.png", out var dayImg);
        var night = Shoot("render-check", "night.png", out var nightImg, "--night");
        Assert.Equal(1280, dayImg.Width);
        Assert.Equal(720, dayImg.Height);

        // Not blank: many colours and a real spread of brightness in both.
        Assert.True(day.distinctColours > 500 && day.spread > 10, $"day looks blank: {day}");
        Assert.True(night.distinctColours > 100 && night.spread > 3, $"night looks blank: {night}");

        // Night is much darker, its sky most of all.
        Assert.True(night.mean * 2.5 < day.mean, $"night {night.mean:0.0} is not darker than day {day.mean:0.0}");
        var daySky = PictureStats.Of(dayImg, 0.3f, 0.7f, 0, 0.1f);
        var nightSky = PictureStats.Of(nightImg, 0.3f, 0.7f, 0, 0.1f);
        Assert.True(daySky.mean > 150 && nightSky.mean < 40, $"sky: day {daySky.mean:0}, night {nightSky.mean:0}");

        // The headlamps light the road ahead of the truck: that patch is far brighter than the night around it.
        var pool = PictureStats.Of(nightImg, 0.4f, 0.6f, 0.4f, 0.6f);
        Assert.True(pool.brightest > 150 && pool.brightest > night.mean * 4, $"no headlamp light on the road: {pool}, night {night}");
    }

    [Fact]
    public void The_world_is_drawn_by_day_and_by_night()
    {
        var day = Shoot("world", "world-day.png", out var dayImg);
        var night = Shoot("world", "world-night.png", out _, "--night");
        Assert.True(day.distinctColours > 500 && day.spread > 10, $"the world by day looks blank: {day}");
        Assert.True(night.distinctColours > 50 && night.spread > 2, $"the world by night looks blank: {night}");
        Assert.True(night.mean * 2 < day.mean, $"night {night.mean:0.0} is not darker than day {day.mean:0.0}");
        // Some sky shows above the forest by day.
        Assert.True(PictureStats.Of(dayImg, 0, 1, 0, 0.25f).brightest > 150);
    }

    [Fact]
    public void The_cockpit_view_looks_out_through_the_windscreen()
    {
        var whole = Picture("cockpit.png", out var img, ["--screen", "cockpit", "--frames", "240"]);
        // The middle of the picture is the world seen through the windscreen, lit like the chase view: not the dark,
        // even inside of a pane or of the cab's box.
        var ahead = PictureStats.Of(img, 0.3f, 0.7f, 0.25f, 0.6f);
        Assert.True(ahead.mean > 60 && ahead.spread > 8 && ahead.distinctColours > 200, $"the view ahead is blocked or dark: {ahead}");
        Assert.True(whole.mean > 45, $"the cockpit picture is dark: {whole}");
    }

    [Fact]
    public void A_window_of_another_size_gives_a_picture_of_that_size()
    {
        Shoot("render-check", "small.png", out var img, "--resolution", "640x360");
        Assert.Equal(640, img.Width);
        Assert.Equal(360, img.Height);
    }
}
