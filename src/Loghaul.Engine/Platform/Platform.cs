using System.Diagnostics;
using System.Reflection;

namespace Loghaul.Engine;

/// <summary>
/// Facts about where the game runs: the private data folder, the running game's identifier, the debug-build flag,
/// and opening a link in the system's browser or store.
/// </summary>
public static class Platform
{
    private static string? _dataFolder;

    private static string _applicationIdentifier = "";

    /// <summary>
    /// The running game's store identifier in reverse-domain form ("com.example.game"), which the game sets at
    /// start-up; empty until then. Setting it to null or blank throws.
    /// </summary>
    public static string ApplicationIdentifier
    {
        get => _applicationIdentifier;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _applicationIdentifier = value;
        }
    }

    /// <summary>Name of the environment variable that moves the data folder.</summary>
    public const string DataDirVariable = "LOGHAUL_DATA_DIR";

    /// <summary>
    /// The private data folder: the saves, the preferences, the settings, the log and screenshots live here.
    /// Chosen by <c>--data-dir</c>, else <c>LOGHAUL_DATA_DIR</c>, else <c>$XDG_DATA_HOME/loghaul</c>, else
    /// <c>~/.local/share/loghaul</c>. Created on first use.
    /// </summary>
    public static string DataFolder
    {
        get
        {
            if (_dataFolder == null) UseDataFolder(DefaultDataFolder());
            return _dataFolder!;
        }
    }

    /// <summary>
    /// Moves the data folder (the <c>--data-dir</c> option, tests), creating it when needed; temporary files that
    /// earlier runs left there are removed. Preferences reload from the new place. Throws when the folder cannot be
    /// made (a file in the way, no permission, a bad path); the data folder is then unchanged.
    /// </summary>
    public static void UseDataFolder(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(full);
        _dataFolder = full;
        Prefs.Reload();
        RemoveStaleTemporaryFiles(full);
    }

    /// <summary>
    /// The data folder a game gets without <c>--data-dir</c>: from <c>LOGHAUL_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/loghaul</c>, else <c>~/.local/share/loghaul</c>; nothing is created.
    /// </summary>
    public static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "loghaul");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "loghaul");
    }

    /// <summary>
    /// True where the device has a tilt sensor to steer by (a phone or tablet). A desktop has none: there the tilt
    /// scheme is not offered (a gamepad's stick or the mouse only stand in for it).
    /// </summary>
    public static bool HasTiltSensor { get; set; }

    /// <summary>True in a debug build of the game.</summary>
    public static bool IsDebugBuild { get; set; } = IsDebugAssembly(Assembly.GetEntryAssembly());

    private static bool IsDebugAssembly(Assembly? asm) =>
        asm?.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false;

    /// <summary>The schemes <see cref="OpenUrl"/> hands to the system.</summary>
    public static readonly IReadOnlySet<string> AllowedUrlSchemes = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
        { "http", "https", "market" };

    /// <summary>
    /// Opener used by <see cref="OpenUrl"/>; the default starts the desktop's opener program directly (no shell)
    /// with the link as its single argument. Tests replace it.
    /// </summary>
    public static Func<Uri, bool> UrlOpener { get; set; } = StartSystemOpener;

    /// <summary>
    /// Opens a link through the system. Only absolute http, https and market links are accepted; anything else is
    /// logged and refused. Returns whether the link was handed on.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedUrlSchemes.Contains(uri.Scheme))
        {
            EngineLog.Warning($"Refused to open the link '{url}': only http, https and market links are opened.");
            return false;
        }
        return UrlOpener(uri);
    }

    private static bool StartSystemOpener(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            // The link as it was given (AbsoluteUri would rewrite "market://details?id=x" as "market://details/?id=x").
            psi.ArgumentList.Add(uri.OriginalString.Trim());
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"Could not open the link {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes a file so that a crash or a full disk never leaves it half-written: the bytes go to a temporary file in
    /// the same folder, which then replaces the old file.
    /// </summary>
    public static void WriteFileAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}{TemporarySuffix}");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private const string TemporarySuffix = ".tmp";

    /// <summary>Why nothing can be written in <paramref name="folder"/> (a read-only disk, no permission), or null.</summary>
    public static string? WhyNotWritable(string folder)
    {
        var probe = Path.Combine(folder, $".write-check.{Environment.ProcessId}{TemporarySuffix}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>How long a temporary file of a running game may stand before it counts as left over.</summary>
    private static readonly TimeSpan TemporaryFileLifetime = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Removes the temporary files of <see cref="WriteFileAtomically"/> that a run killed mid-write left in
    /// <paramref name="folder"/>: those of processes that no longer run, and any older than a write could take. The
    /// files of this process and of another game writing right now are left.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder)
    {
        int removed = 0;
        string[] files;
        try { files = Directory.GetFiles(folder, "." + "*" + TemporarySuffix); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in files)
        {
            // ".NAME.PID.tmp"
            string name = Path.GetFileName(file);
            string[] parts = name[..^TemporarySuffix.Length].Split('.');
            if (parts.Length < 3 || !int.TryParse(parts[^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid))
                continue;
            if (pid == Environment.ProcessId) continue;
            try
            {
                bool recent = DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < TemporaryFileLifetime;
                if (recent && IsRunning(pid)) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0)
            EngineLog.Info($"Removed {removed} temporary files that earlier runs left in {folder}.");
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
