namespace Loghaul.Engine;

/// <summary>
/// Requests for a picture of the next drawn frame. The desktop host writes them as PNG files after drawing; a
/// headless run has no picture and logs that it wrote none.
/// </summary>
public static class ScreenCapture
{
    private static readonly Queue<string> Pending = new();

    /// <summary>The folder F12 writes to: "screenshots" in the data folder.</summary>
    public static string DefaultFolder => Path.Combine(Platform.DataFolder, "screenshots");

    /// <summary>
    /// Asks for a PNG of the next frame at <paramref name="path"/> (made absolute against the working folder), or
    /// in <see cref="DefaultFolder"/> with a time-stamped name when no path is given. Returns the full path.
    /// </summary>
    public static string Capture(string? path = null)
    {
        path = path == null
            ? Path.Combine(DefaultFolder, $"loghaul-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png")
            : Path.GetFullPath(path);
        Pending.Enqueue(path);
        return path;
    }

    /// <summary>True while a request waits for the next frame.</summary>
    public static bool pending => Pending.Count > 0;

    /// <summary>Takes the waiting requests (the host calls this once it has a picture).</summary>
    public static string[] TakePending()
    {
        var all = Pending.ToArray();
        Pending.Clear();
        return all;
    }

    internal static void Reset() => Pending.Clear();
}
