/*
 * Checks where the advert SDK's key comes from and what the SDK does with it. The settings tests
 * write a file or set an environment variable and read the result back through ReadSdkKey; the
 * others hand keys straight to AdSdk and run frames by hand, because readiness is announced during
 * a frame and not inside the call. The variable and the file live outside the test object, so the
 * tests count on finding neither left over.
 */
using Loghaul.Engine;
using Loghaul.Game.Monetization.Sdk;

namespace Loghaul.Game.Tests.Monetization;

public class AdSdkSettingsTests : MonetizationTest
{
    private string SettingsFile => Path.Combine(Platform.DataFolder, AdSdkSettings.FileName);

    [Fact]
    public void The_environment_variable_wins_over_the_settings_file()
    {
        File.WriteAllText(SettingsFile, "{ \"sdkKey\": \"from-file\" }");
        Assert.Equal("from-file", AdSdkSettings.ReadSdkKey());
        // The file stays in place, so the second read proves precedence; the expected value also
        // shows that blanks around the variable are trimmed.
        System.Environment.SetEnvironmentVariable(AdSdkSettings.KeyVariable, "  from-env ");
        Assert.Equal("from-env", AdSdkSettings.ReadSdkKey());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"sdkKey\": 42 }")]
    public void A_damaged_settings_file_gives_no_key_and_a_warning(string content)
    {
        File.WriteAllText(SettingsFile, content);
        Assert.Equal("", AdSdkSettings.ReadSdkKey());
        Assert.Contains(Log.Messages(LogLevel.Warning), w => w.Contains(AdSdkSettings.FileName));
    }

    [Fact]
    public void No_settings_give_no_key_quietly()
    {
        Assert.Equal("", AdSdkSettings.ReadSdkKey());
        // Valid JSON without the key counts as unset, not as damaged, so it must not log a
        // warning.
        File.WriteAllText(SettingsFile, "{ }");
        Assert.Equal("", AdSdkSettings.ReadSdkKey());
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData(86, 'a', true)]
    [InlineData(86, '-', true)]
    [InlineData(86, '_', true)]
    [InlineData(85, 'a', false)]
    [InlineData(87, 'a', false)]
    [InlineData(86, '+', false)]
    [InlineData(86, 'é', false)]
    public void A_key_is_well_formed_only_with_86_letters_digits_hyphens_or_underscores(int length, char filler, bool ok)
    {
        // The prefix takes two places, so length 86 means 2 + 84 fillers. The 'é' row rules out a
        // check that accepts any Unicode letter.
        var key = "A1" + new string(filler, length - 2);
        Assert.Equal(ok, AdSdk.IsWellFormedKey(key));
    }

    [Fact]
    public void The_sdk_reports_ready_on_a_later_frame_only_with_a_well_formed_key()
    {
        int ready = 0;
        AdSdk.OnSdkInitializedEvent += _ => ready++;
        AdSdk.SetSdkKey("short");
        AdSdk.InitializeSdk();
        HeadlessHost.RunFrames(3);
        Assert.Equal(0, ready);
        Assert.False(AdSdk.IsInitialized);

        AdSdk.SetSdkKey(TestKey);
        AdSdk.InitializeSdk();
        Assert.Equal(0, ready);
        HeadlessHost.RunFrames(1);
        Assert.Equal(1, ready);
        // Initializing an SDK that is already ready must not raise the event a second time.
        AdSdk.InitializeSdk();
        HeadlessHost.RunFrames(3);
        Assert.Equal(1, ready);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(TestKey));
    }
}
