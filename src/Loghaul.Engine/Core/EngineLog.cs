namespace Loghaul.Engine;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the game's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The game's log: information, warnings and errors go to the console (stderr), to an optional log file, and to any
/// capture a test has opened. Failures are reported here, never to the player.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly List<List<LogEntry>> Captures = [];
    private static StreamWriter? _file;

    /// <summary>Lowest level written to the console; the file and captures get everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>When false nothing is written to the console (tests, quiet runs).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the current log file, or null when none is open.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (Gate)
        {
            foreach (var c in Captures) c.Add(entry);
            if (_file != null)
            {
                try { _file.WriteLine(Format(entry)); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
        if (ConsoleEnabled && level >= ConsoleLevel)
            Console.Error.WriteLine(Format(entry));
    }

    private static string Format(LogEntry e) =>
        $"{e.Time:HH:mm:ss.fff} [{e.Level switch { LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" }}] {e.Message}";

    /// <summary>Opens (appends to) a log file; failures are reported on the console and the game goes on.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warn] Could not open the log file {path}: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }

    /// <summary>Collects every entry written while the returned capture is open.</summary>
    public static LogCapture Capture()
    {
        var list = new List<LogEntry>();
        lock (Gate) Captures.Add(list);
        return new LogCapture(list, () => { lock (Gate) Captures.Remove(list); });
    }
}

/// <summary>The entries logged while a capture was open. Dispose to stop collecting.</summary>
public sealed class LogCapture(List<LogEntry> entries, Action close) : IDisposable
{
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => close();
}
