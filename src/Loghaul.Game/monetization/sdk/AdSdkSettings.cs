using System.Text.Json;
using Loghaul.Engine;

namespace Loghaul.Game.Monetization.Sdk;

/// <summary>
/// Where the ad SDK's key comes from: the environment variable <c>LOGHAUL_AD_SDK_KEY</c>, else the field "sdkKey"
/// of "ads.json" in the private data folder. The key is never part of the program.
/// </summary>
public static class AdSdkSettings
{
    public const string KeyVariable = "LOGHAUL_AD_SDK_KEY";
    public const string FileName = "ads.json";
    private const long MaxFileBytes = 16 * 1024;

    /// <summary>The configured key, trimmed, or the empty string when none is set or the settings file is damaged.</summary>
    public static string ReadSdkKey()
    {
        var env = System.Environment.GetEnvironmentVariable(KeyVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env.Trim();

        var path = Path.Combine(Platform.DataFolder, FileName);
        // Read through the data folder's guard; the game never writes this file, so a damaged one is left in place.
        switch (DataFile.Read(path, MaxFileBytes, out var bytes, out string problem))
        {
            case DataFile.ReadOutcome.Missing:
                return "";
            case DataFile.ReadOutcome.Read:
                break;
            default:
                EngineLog.Warning($"The ad settings file {path} could not be read ({problem}); adverts stay off.");
                return "";
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
            if (!doc.RootElement.TryGetProperty("sdkKey", out var key)) return "";
            if (key.ValueKind != JsonValueKind.String) throw new InvalidDataException("\"sdkKey\" is not a string");
            return key.GetString()!.Trim();
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            EngineLog.Warning($"The ad settings file {path} could not be read ({ex.Message}); the ad SDK stays off.");
            return "";
        }
    }
}
