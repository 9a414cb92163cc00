/*
 * Checks how the engine treats files in its data folder when something has gone wrong. The tests
 * put real files into the private folder of the base class, then load through DataFile or call
 * Platform.UseDataFolder again and look at what is left on disk. The log tests swap the file for
 * FullDisk, a stream whose failing point can be moved while the log is open, and read the messages
 * back through EngineLog.Capture.
 */
using System.Diagnostics;

namespace Loghaul.Engine.Tests;

/// <summary>
/// The data folder under hostile conditions: damaged files set aside keep only the last few copies, temporary files of
/// killed runs are cleaned up, and the log survives a disk that fails under it. (Hostile contents of each file the
/// game reads are in the game's tests, one table per file.)
/// </summary>
public class DataFolderTests : EngineTest
{
    [Fact]
    public void Only_the_last_few_damaged_copies_are_kept()
    {
        var file = new DataFile(Path.Combine(DataDir, "thing.dat"), "the thing", 100, keptCopies: 2);
        for (int i = 0; i < 4; i++)
        {
            // A failed load moves the file out of the way, so each round writes a new one under
            // the same name.
            File.WriteAllText(file.path, $"damage {i}");
            File.SetLastWriteTimeUtc(file.path, DateTime.UtcNow.AddDays(-i)); // how old the damaged file was does not count
            Assert.False(file.TryLoad<int>(_ => throw new InvalidDataException("no"), out _));
        }

        // Copies count by when they were set aside: "damage 3" has the oldest write time, three
        // days back, and is still kept.
        Assert.Equal(["damage 2", "damage 3"], file.DamagedCopies().Select(File.ReadAllText));
        Assert.False(File.Exists(file.path));
    }

    [Fact]
    public void Temporary_files_that_killed_runs_left_are_removed_at_start()
    {
        int gone = FinishedProcessId();
        string stale = Path.Combine(DataDir, $".GameData.dat.{gone}.tmp");
        // The neighbouring id may belong to a running process, so it is the age of an hour that
        // marks this file as left over.
        string old = Path.Combine(DataDir, $".prefs.json.{Environment.ProcessId + 1}.tmp");
        string own = Path.Combine(DataDir, $".settings.json.{Environment.ProcessId}.tmp");
        // No process id in the name, so the clean-up must leave it alone.
        string other = Path.Combine(DataDir, ".notes.txt.tmp");
        foreach (var f in new[] { stale, old, own, other }) File.WriteAllText(f, "half a save");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));

        // The base constructor already chose this folder while it held none of these files;
        // choosing it again runs the clean-up over them.
        Platform.UseDataFolder(DataDir);

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(own));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_log_file_that_fails_leaves_the_console_with_one_warning_and_the_game_going()
    {
        var disk = new FullDisk { failFrom = 1 };
        using var log = EngineLog.Capture();
        EngineLog.OpenFile(disk, "full.log");

        EngineLog.Info("first");
        EngineLog.Info("second");
        EngineLog.CloseFile();

        // Two messages meet the broken disk, but only one warning may come of it.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("full.log cannot be written") && m.Contains("console only"));
        Assert.Null(EngineLog.FilePath);
        Assert.Equal(["first", "second"], log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Closing_a_log_whose_last_lines_cannot_be_written_does_not_throw()
    {
        // A limit of 1,048,576 bytes lets opening and logging succeed; dropping it to 0 afterwards
        // makes the next write or flush fail, which here happens during closing.
        var disk = new FullDisk { failFrom = 1 << 20 };
        EngineLog.OpenFile(disk, "late.log");
        EngineLog.Info("buffered");
        disk.failFrom = 0;

        EngineLog.CloseFile();

        Assert.Null(EngineLog.FilePath);
    }

    /// <summary>
    /// Known markup tags are dropped and later lines are indented by four spaces, while unknown
    /// tags and bare angle brackets stay. The stored entry keeps the message unchanged; only Format
    /// strips it.
    /// </summary>
    [Theory]
    [InlineData("<color=green>[Save report] saved <b>levels</b> resources</color>\npath: /x/GameData.dat",
        "[Save report] saved levels resources\n    path: /x/GameData.dat")]
    [InlineData("<b>Data Container initialized</b>", "Data Container initialized")]
    [InlineData("<color=#ff0000>red</color> and <size=20>big</size> <i>now</i>", "red and big now")]
    [InlineData("a <none> value and x < y > z", "a <none> value and x < y > z")]
    public void The_log_prints_plain_text_and_keeps_the_message_as_written(string message, string printed)
    {
        using var log = EngineLog.Capture();
        EngineLog.Info(message);

        var entry = Assert.Single(log.Entries);
        Assert.Equal(message, entry.Message);
        Assert.EndsWith("[info] " + printed, EngineLog.Format(entry));
    }

    /// <summary>The id of a process that has ended.</summary>
    private static int FinishedProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    /// <summary>A disk that fails every write from a given byte on, as a full one does.</summary>
    private sealed class FullDisk : Stream
    {
        /// <summary>
        /// The number of bytes that fit. With 10, a write of 6 succeeds, a further 5 throws and the
        /// count stays at 6, because a write is taken whole or not at all.
        /// </summary>
        public long failFrom;
        private long _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (_written + count > failFrom) throw new IOException("No space left on device");
            _written += count;
        }

        public override void Flush()
        {
            // Uses >= so that a limit of 0 fails a flush even when nothing has been written.
            if (_written >= failFrom) throw new IOException("No space left on device");
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
