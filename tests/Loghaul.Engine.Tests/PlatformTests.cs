/*
 * Checks three engine services without building a scene: saved preferences, the opening of links,
 * and Perlin noise. The preferences test writes through Prefs and then points Platform at the same
 * data folder again, so the reads that follow depend on what reached the file. The link test swaps
 * the static Platform.UrlOpener for a recorder and has to put the old one back, because the field
 * outlives the test.
 */
namespace Loghaul.Engine.Tests;

public class PlatformTests : EngineTest
{
    [Fact]
    public void Preferences_survive_a_restart()
    {
        Prefs.SetInt("first", 1);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("name", "Zoë \"log\" hauler");
        Prefs.SetInt("gone", 5);
        Prefs.DeleteKey("gone");

        Platform.UseDataFolder(DataDir); // a restart: values come back from the file
        Assert.Equal(1, Prefs.GetInt("first"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("Zoë \"log\" hauler", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.Equal(3, Prefs.GetInt("name", 3)); // a string is not read as an int
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("market://details?id=com.example.app", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("relative/path", false)]
    public void Only_web_and_store_links_are_opened(string url, bool opened)
    {
        Uri? handed = null;
        var old = Platform.UrlOpener;
        Platform.UrlOpener = u => { handed = u; return true; };
        try
        {
            Assert.Equal(opened, Platform.OpenUrl(url));
            // The recorder stays null unless the opener is called, so a refused link is shown to
            // stop before the opener, beyond merely returning false.
            Assert.Equal(opened, handed != null);
        }
        finally { Platform.UrlOpener = old; }
    }

    [Fact]
    public void Perlin_noise_is_smooth_and_about_zero_to_one()
    {
        float min = 1, max = 0, maxStep = 0;
        float prev = Mathf.PerlinNoise(0.1f, 0.3f);
        for (int i = 1; i < 5000; i++)
        {
            // The walk ends near (50.1, 15.3), so it crosses many whole-number boundaries, where
            // badly joined noise would show a jump.
            float v = Mathf.PerlinNoise(0.1f + i * 0.01f, 0.3f + i * 0.003f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            maxStep = MathF.Max(maxStep, MathF.Abs(v - prev));
            prev = v;
        }
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        Assert.True(maxStep < 0.05f, $"a step of {maxStep}");
        Assert.Equal(Mathf.PerlinNoise(3.7f, 1.2f), Mathf.PerlinNoise(3.7f, 1.2f));
    }
}
