using System.Globalization;
using System.Runtime.InteropServices;

namespace Loghaul.Engine;

/// <summary>What became of reading a <see cref="DataFile"/>.</summary>
public enum DataFileState
{
    /// <summary>Not read yet.</summary>
    Unread,

    /// <summary>There is no such file: the defaults are used, and the game may write it.</summary>
    Missing,

    /// <summary>Read and understood.</summary>
    Loaded,

    /// <summary>Read but not understood (or over its size): set aside as a damaged copy, the defaults are used.</summary>
    Damaged,

    /// <summary>
    /// There but not readable (a pipe, a device or a folder; no permission; locked): the defaults are used and the
    /// file is left as it is, never written over.
    /// </summary>
    Refused,
}

/// <summary>
/// One file of the data folder, read under the guard every file the game reads goes through (the save, the
/// settings, the preferences, level packs): only a regular file is opened, never more than <see cref="maxBytes"/> is
/// read whatever the file claims, a file that cannot be understood is set aside as a dated damaged copy (the last
/// <see cref="keptCopies"/> are kept), and a file that is there but cannot be read is reported and left alone:
/// <see cref="Write"/> refuses to replace it. Each outcome is logged once, in a line naming the file.
/// </summary>
public sealed class DataFile(string path, string what, long maxBytes, int keptCopies = DataFile.DefaultKeptCopies)
{
    /// <summary>Damaged copies of one file kept aside, the oldest removed first.</summary>
    public const int DefaultKeptCopies = 3;

    /// <summary>What a damaged copy's name adds to the file's: ".damaged-" and the time it was set aside.</summary>
    public const string DamagedSuffix = ".damaged-";

    /// <summary>The file's path as given.</summary>
    public readonly string path = path;

    /// <summary>What the file is to the player, for the log ("the save file", "the settings").</summary>
    public readonly string what = what;

    /// <summary>The most bytes a read takes: a longer file counts as damaged.</summary>
    public readonly long maxBytes = maxBytes;

    /// <summary>How many damaged copies of this file are kept aside, the oldest removed first.</summary>
    public readonly int keptCopies = keptCopies;

    private bool _refusalReported;

    /// <summary>What the last read came to; <see cref="DataFileState.Unread"/> before the first.</summary>
    public DataFileState state { get; private set; } = DataFileState.Unread;

    /// <summary>Whether the game may write the file: not when it was there but could not be read.</summary>
    public bool writable => state != DataFileState.Refused;

    /// <summary>
    /// Reads the file and hands its bytes to <paramref name="parse"/>. True with the parsed value when both worked;
    /// false when the file is missing, refused or damaged, each logged (a damaged file, one <paramref name="parse"/>
    /// throws on, is set aside first). The caller then uses its defaults.
    /// </summary>
    public bool TryLoad<T>(Func<byte[], T> parse, out T value)
    {
        value = default!;
        switch (Read(path, maxBytes, out var bytes, out string problem))
        {
            case ReadOutcome.Missing:
                state = DataFileState.Missing;
                return false;
            case ReadOutcome.Refused:
                state = DataFileState.Refused;
                EngineLog.Warning($"{Capital(what)} {path} cannot be read ({problem}); the game goes on with the defaults and leaves the file as it is.");
                return false;
            case ReadOutcome.TooLarge:
                SetAside(problem);
                return false;
        }
        try
        {
            value = parse(bytes);
            state = DataFileState.Loaded;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            SetAside(ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes the file whole (atomically: a crash or a full disk leaves the old one). Refused, with one warning,
    /// when the file was there but could not be read; a failure to write is logged. Returns whether it was written.
    /// </summary>
    public bool Write(ReadOnlySpan<byte> bytes)
    {
        if (!CheckWritable())
            return false;
        try
        {
            Platform.WriteFileAtomically(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{Capital(what)} could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>True when the file may be written; otherwise says once why it is left alone.</summary>
    public bool CheckWritable()
    {
        if (writable)
            return true;
        if (!_refusalReported)
        {
            _refusalReported = true;
            EngineLog.Warning($"{Capital(what)} is not written: {path} could not be read, so it is left as it is.");
        }
        return false;
    }

    /// <summary>
    /// Sets the file aside as "NAME.damaged-DATE" (keeping the last few), so what was there is never lost when a
    /// fresh file is written; logs why.
    /// </summary>
    private void SetAside(string problem)
    {
        state = DataFileState.Damaged;
        string copy = DamagedCopyPath();
        try
        {
            File.Move(path, copy, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Without a copy aside the damaged file must not be written over either.
            state = DataFileState.Refused;
            EngineLog.Warning($"{Capital(what)} {path} is damaged ({problem}) and could not be set aside ({ex.Message}); " +
                        "the game goes on with the defaults and leaves the file as it is.");
            return;
        }
        EngineLog.Warning($"{Capital(what)} {path} is damaged ({problem}); the game goes on with the defaults. " +
                    $"What was there is kept as {Path.GetFileName(copy)}.");
        RemoveOldCopies();
    }

    /// <summary>
    /// Keeps a dated damaged copy of a file that was read but is used only in part (the parts the game cannot use
    /// are left out), so nothing of it is lost when the game writes the file again; logs why.
    /// </summary>
    public void KeepCopy(string problem)
    {
        string copy = DamagedCopyPath();
        try
        {
            File.Copy(path, copy, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{Capital(what)} {path}: {problem}; a copy could not be kept ({ex.Message}).");
            return;
        }
        EngineLog.Warning($"{Capital(what)} {path}: {problem}. The file as it was is kept as {Path.GetFileName(copy)}.");
        RemoveOldCopies();
    }

    /// <summary>"NAME.damaged-DATE", numbered "-2", "-3"... after the copies already set aside in the same second.</summary>
    private string DamagedCopyPath()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string first = path + DamagedSuffix + stamp;
        int last = DamagedCopies().Select(Order).Where(o => o.stamp == stamp.Replace("-", "")).Select(o => o.n).DefaultIfEmpty(0).Max();
        return last == 0 && !File.Exists(first) && !Directory.Exists(first) ? first : $"{first}-{Math.Max(last, 1) + 1}";
    }

    /// <summary>Where a damaged copy stands in time: the date in its name, then its number within that second.</summary>
    private (string stamp, int n) Order(string copy)
    {
        string suffix = Path.GetFileName(copy)[(Path.GetFileName(path).Length + DamagedSuffix.Length)..];
        return suffix.Split('-') switch
        {
            [var day, var time] => (day + time, 1),
            [var day, var time, var n] when int.TryParse(n, out int k) => (day + time, k),
            _ => (suffix, 0),
        };
    }

    /// <summary>The damaged copies of this file, the one set aside first first (by the time in their names).</summary>
    public string[] DamagedCopies()
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder == null || !Directory.Exists(folder))
            return [];
        return Directory.GetFiles(folder, Path.GetFileName(path) + DamagedSuffix + "*")
            .OrderBy(c => Order(c).stamp, StringComparer.Ordinal).ThenBy(c => Order(c).n).ToArray();
    }

    private void RemoveOldCopies()
    {
        var copies = DamagedCopies();
        for (int i = 0; i < copies.Length - keptCopies; i++)
        {
            try { File.Delete(copies[i]); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Text bytes without the UTF-8 byte-order mark an editor may have put before them.</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    // ---- the one guarded read ----

    /// <summary>What <see cref="Read"/> found.</summary>
    public enum ReadOutcome
    {
        /// <summary>The whole file was read.</summary>
        Read,

        /// <summary>There is no such file.</summary>
        Missing,

        /// <summary>The file is there but not readable: not a regular file, no permission, or locked.</summary>
        Refused,

        /// <summary>The file holds more than the most bytes asked for; nothing of it is given.</summary>
        TooLarge,
    }

    /// <summary>
    /// Reads a whole file under the guard: a regular file only (a pipe, a device or a folder is refused, so nothing
    /// blocks or runs without end), at most <paramref name="maxBytes"/> bytes whatever the file's length claims, and a
    /// file that cannot be opened (permissions, a lock, a bad path) is refused. <paramref name="problem"/> says why.
    /// </summary>
    public static ReadOutcome Read(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            switch (KindOf(path))
            {
                case FileKind.Missing:
                    return ReadOutcome.Missing;
                case FileKind.Folder:
                    problem = "it is a folder, not a file";
                    return ReadOutcome.Refused;
                case FileKind.Special:
                    problem = "it is not a regular file but a pipe, a device or a socket";
                    return ReadOutcome.Refused;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                {
                    problem = $"it holds more than the {maxBytes} bytes such a file ever takes";
                    return ReadOutcome.TooLarge;
                }
                buffer.Write(chunk, 0, n);
            }
            bytes = buffer.ToArray();
            return ReadOutcome.Read;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return ReadOutcome.Refused;
        }
    }

    /// <summary>
    /// Reads a whole file under the guard and throws when there is nothing to give: <see cref="FileNotFoundException"/>
    /// when it is missing, <see cref="DataFileRefusedException"/> when it is there but cannot be read,
    /// <see cref="InvalidDataException"/> when it is too large.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes) => Read(path, maxBytes, out var bytes, out string problem) switch
    {
        ReadOutcome.Read => bytes,
        ReadOutcome.Missing => throw new FileNotFoundException($"There is no file {path}.", path),
        ReadOutcome.TooLarge => throw new InvalidDataException($"{path}: {problem}."),
        _ => throw new DataFileRefusedException($"{path} cannot be read: {problem}."),
    };

    private enum FileKind { Missing, Regular, Folder, Special }

    private static FileKind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                return UnixKind(path);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // No file-status call here: fall back on what the framework says.
            }
        }
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
    }

    private const int FileTypeMask = 0xF000, RegularFile = 0x8000, Folder = 0x4000;

    /// <summary>The file's type from the runtime's own file-status call (following links), without opening it.</summary>
    private static unsafe FileKind UnixKind(string path)
    {
        // The runtime's status record starts with a flags word and the mode; the buffer is larger than the record.
        byte* status = stackalloc byte[256];
        if (SystemNativeStat(path, status) != 0)
            return FileKind.Regular; // opening it tells what is wrong: missing, or not ours to read
        int mode = *(int*)(status + 4) & FileTypeMask;
        return mode switch
        {
            RegularFile => FileKind.Regular,
            Folder => FileKind.Folder,
            _ => FileKind.Special,
        };
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern unsafe int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);
}

/// <summary>A file that is there but may not be read: not a regular file, no permission, or locked.</summary>
public sealed class DataFileRefusedException(string message) : IOException(message);
