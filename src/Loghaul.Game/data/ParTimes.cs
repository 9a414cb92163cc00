using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Loghaul.Game.Data;

/// <summary>
/// The career's par times: the game seconds the scripted player takes on each career level, the time a player
/// beats to beat the machine. They live in the generated resource "CareerParTimes.json", which
/// <c>loghaul --write-par-times FILE</c> writes from a run of the scripted player over the whole career.
/// </summary>
public static class ParTimes
{
    public const string ResourceName = "Loghaul.Game.CareerParTimes.json";

    /// <summary>The command that writes the file anew, run from the repository's root.</summary>
    public const string Command = "dotnet run --project src/Loghaul -- --write-par-times src/Loghaul.Game/data/CareerParTimes.json";

    private static float[]? _career;

    /// <summary>Par times of the career levels, in level order (index 0 is level 1).</summary>
    public static float[] career => _career ??= Load();

    /// <summary>The par time of career level <paramref name="number"/> (from 1), if it has one.</summary>
    public static float? Career(int number) => number >= 1 && number <= career.Length ? career[number - 1] : null;

    private static float[] Load()
    {
        using var stream = typeof(ParTimes).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return [];
        using var doc = JsonDocument.Parse(stream);
        return doc.RootElement.GetProperty("parTimes").EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    /// <summary>The file's text for the given times (level 1 first).</summary>
    public static string Write(IEnumerable<float> seconds)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"about\": \"Game seconds the scripted player takes on each career level, level 1 first: the par times. Written by: ");
        sb.Append(Command).Append("\",\n");
        sb.Append("  \"parTimes\": [");
        sb.Append(string.Join(", ", seconds.Select(s => MathF.Round(s, 1).ToString("0.0", CultureInfo.InvariantCulture))));
        sb.Append("]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Whether a new time has drifted from the par time enough to write the file again: by more than a tenth and
    /// more than five seconds.
    /// </summary>
    public static bool Drifted(float par, float now) => MathF.Abs(now - par) > MathF.Max(5f, 0.1f * par);
}
