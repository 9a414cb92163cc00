namespace Loghaul.Engine;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    /// <summary>What the game did (a file loaded, a setting chosen), for reading the log later.</summary>
    Info,

    /// <summary>Something went wrong and the game worked around it.</summary>
    Warning,

    /// <summary>Something the game could not do.</summary>
    Error,
}

/// <summary>One line of the game's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The game's log: information, warnings and errors go to the console (stderr), to an optional log file, and to any
/// capture a test has opened. Failures are reported here, never to the player.
/// <para>
/// The console and the file get plain text: the rich-text tags some messages carry (<c>&lt;b&gt;</c>,
/// <c>&lt;color=...&gt;</c> and the like) are left out there; captures keep the messages as they were written. The
/// log never stops the game: when the file cannot be written (a full disk, a removed folder), it is closed with one
/// warning and the log goes on to the console only.
/// </para>
/// </summary>
public static partial class EngineLog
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

    /// <summary>Logs information about what the game did.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs something that went wrong and that the game worked around.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs a failure: something the game could not do.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a message at <paramref name="level"/>; safe to call from any thread.</summary>
    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        string? line = null;
        lock (Gate)
        {
            foreach (var c in Captures) c.Add(entry);
            if (_file != null)
            {
                line = Format(entry);
                try { _file.WriteLine(line); }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException) { DropFileLocked(ex); }
            }
        }
        if (ConsoleEnabled && level >= ConsoleLevel)
            WriteConsole(line ?? Format(entry));
    }

    /// <summary>One entry as the console and the file print it: time, level, and the message as plain text.</summary>
    public static string Format(LogEntry e) =>
        $"{e.Time:HH:mm:ss.fff} [{e.Level switch { LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" }}] {PlainText(e.Message)}";

    /// <summary>
    /// A message without the console's rich-text tags (bold, italic, colour, size and the like); the text between the
    /// tags stays, and anything else in angle brackets is left as it is. Continuation lines are indented.
    /// </summary>
    public static string PlainText(string message)
    {
        if (message.IndexOf('<') < 0 && message.IndexOf('\n') < 0) return message;
        var text = RichTextTag().Replace(message, "");
        return text.Replace("\n", "\n    ");
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"</?(?:b|i|u|s|color|size|material|quad|mark|sub|sup)(?:=[^<>]*)?>", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex RichTextTag();

    private static void WriteConsole(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { /* a closed console must not stop the game either */ }
    }

    /// <summary>A warning about the log itself, to the captures and the console (the file is what failed).</summary>
    private static void WarnLocked(string message)
    {
        var entry = new LogEntry(LogLevel.Warning, message, DateTime.Now);
        foreach (var c in Captures) c.Add(entry);
        if (ConsoleEnabled && LogLevel.Warning >= ConsoleLevel) WriteConsole(Format(entry));
    }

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
                WarnLocked($"Could not open the log file {path}: {ex.Message}; the log goes to the console only.");
            }
        }
    }

    /// <summary>Logs to <paramref name="stream"/> as to a file (tests give it one that fails).</summary>
    public static void OpenFile(Stream stream, string name)
    {
        lock (Gate)
        {
            CloseFileLocked();
            _file = new StreamWriter(stream);
            FilePath = name;
            try { _file.AutoFlush = true; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { DropFileLocked(ex); }
        }
    }

    /// <summary>Closes the log file, writing what is buffered; the log goes on to the console and captures.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        var file = _file;
        _file = null;
        FilePath = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            WarnLocked($"The last lines of the log could not be written ({ex.Message}).");
        }
    }

    /// <summary>The file failed: it is closed, once, with a warning, and the log goes on to the console.</summary>
    private static void DropFileLocked(Exception ex)
    {
        string? path = FilePath;
        var file = _file;
        _file = null;
        FilePath = null;
        try { file?.Dispose(); }
        catch (Exception disposing) when (disposing is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // What is still buffered cannot be written either.
        }
        WarnLocked($"The log file {path} cannot be written ({ex.Message}); the log goes on to the console only.");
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
    /// <summary>A copy of the entries collected so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>The messages collected at exactly <paramref name="level"/>, oldest first.</summary>
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>
    /// True when an entry at <paramref name="level"/> contains <paramref name="fragment"/> (case-sensitive).
    /// </summary>
    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Stops collecting; the entries collected so far stay readable.</summary>
    public void Dispose() => close();
}
