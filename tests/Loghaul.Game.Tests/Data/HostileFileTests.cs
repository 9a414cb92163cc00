using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Assets.Source.Utilities;
using Loghaul.Engine;
using Loghaul.Game.Data;
using Loghaul.Game.Settings;
using static Assets.Source.DataControl.GameData.DataContainer;

namespace Loghaul.Game.Tests.Data;

/// <summary>
/// Every file the game reads (the preferences, the settings, the save), each under hostile contents or something
/// that is no file at all: the game never hangs or stops, says what it found in a line naming the file, and loses
/// nothing that was there. A file it cannot understand is set aside as a damaged copy before a fresh one is written;
/// one it cannot read is left exactly as it is.
/// </summary>
public class HostileFileTests : GameTest
{
    /// <summary>How a hostile file must end.</summary>
    public enum Outcome
    {
        /// <summary>Read whole: the value it holds is in the game.</summary>
        Read,

        /// <summary>Read in part: the good value is in the game, the file as it was kept aside as a damaged copy.</summary>
        InPart,

        /// <summary>Set aside as a damaged copy with every byte; the defaults are used and a fresh file is written.</summary>
        SetAside,

        /// <summary>Left exactly as it is, never written over; the defaults are used.</summary>
        LeftAlone,
    }

    /// <summary>One of the game's files: its name, a good content, and how the game reads and writes it.</summary>
    private sealed record Subject(string fileName, byte[] good, Func<bool> loadKeepsGoodValue, Action write, Func<bool> writtenBack);

    private const int KeptCash = 12345;

    private Subject For(string file) => file switch
    {
        Prefs.FileName => new Subject(file, Encoding.UTF8.GetBytes("{" + PrefsEntry("kept", "7") + "}"),
            () => { Platform.UseDataFolder(DataDir); return Prefs.GetInt("kept") == 7; },
            () => Prefs.SetInt("after", 1),
            () => { Platform.UseDataFolder(DataDir); return Prefs.GetInt("after") == 1; }),
        GameSettings.FileName => SettingsSubject(),
        SaveFileName => SaveSubject(),
        _ => throw new ArgumentException(file),
    };

    private Subject SettingsSubject()
    {
        GameSettings? loaded = null;
        return new Subject(GameSettings.FileName, "{ \"musicVolume\": 33 }"u8.ToArray(),
            () => (loaded = GameSettings.Load()).musicVolume == 33,
            () => { loaded!.effectsVolume = 11; loaded.Save(); },
            () => GameSettings.Load().effectsVolume == 11);
    }

    private Subject SaveSubject()
    {
        var container = SaveFixtures.Container(5);
        container.initializeContainer();
        var saved = SaveFixtures.Progress(5);
        saved.userCash = KeptCash;
        return new Subject(SaveFileName, SaveFixtures.Bytes(saved),
            () => { container.loadContainer(); return container.userCash == KeptCash; },
            () => { container.userCash = 55; container.saveContainer(); },
            () => DataSerializer.ReadFromBinaryFile<GameDataObject>(SaveFilePath).userCash == 55);
    }

    private static string PrefsEntry(string key, string value) => $"\"{key}\": {{\"type\": \"int\", \"value\": \"{value}\"}}";

    /// <summary>Writes a file's content, or puts something else in its place; may hold it locked until disposed.</summary>
    public delegate IDisposable? Make(string path, byte[] good);

    private static Make Text(string text) => (p, _) => { File.WriteAllText(p, text); return null; };
    private static Make Bytes(Func<byte[], byte[]> change) => (p, good) => { File.WriteAllBytes(p, change(good)); return null; };

    /// <summary>What no file of the game can be read from, whichever it stands in for.</summary>
    private static readonly (string what, Make make)[] NotReadable =
    [
        ("a named pipe", (p, _) => { MakeFifo(p); return null; }),
        ("a link to an endless device", (p, _) => { File.CreateSymbolicLink(p, "/dev/zero"); return null; }),
        ("a folder", (p, _) => { Directory.CreateDirectory(p); return null; }),
        ("locked by another program", (p, good) => { File.WriteAllBytes(p, good); return new FileStream(p, FileMode.Open, FileAccess.ReadWrite, FileShare.None); }),
    ];

    public static TheoryData<string, string, Make, Outcome> Files()
    {
        var rows = new TheoryData<string, string, Make, Outcome>
        {
            { Prefs.FileName, "not JSON", Text("{ not json"), Outcome.SetAside },
            { Prefs.FileName, "empty", Text(""), Outcome.SetAside },
            { Prefs.FileName, "an empty list", Text("[]"), Outcome.SetAside },
            { Prefs.FileName, "a key twice", Text("{" + PrefsEntry("kept", "7") + "," + PrefsEntry("kept", "8") + "}"), Outcome.SetAside },
            { Prefs.FileName, "larger than preferences ever are", Text("{" + new string(' ', 2 << 20) + "}"), Outcome.SetAside },
            { Prefs.FileName, "a byte-order mark", Bytes(good => [0xEF, 0xBB, 0xBF, .. good]), Outcome.Read },
            { Prefs.FileName, "an entry of an unknown type", Text("{" + PrefsEntry("kept", "7") + ", \"odd\": {\"type\": \"blob\", \"value\": \"1\"}}"), Outcome.InPart },
            { Prefs.FileName, "an entry that is a bare number", Text("{" + PrefsEntry("kept", "7") + ", \"odd\": 5}"), Outcome.InPart },

            { GameSettings.FileName, "not JSON", Text("{ \"musicVolume\": 3"), Outcome.SetAside },
            { GameSettings.FileName, "a list", Text("[1, 2, 3]"), Outcome.SetAside },
            { GameSettings.FileName, "empty", Text(""), Outcome.SetAside },
            { GameSettings.FileName, "a key twice", Text("{\"musicVolume\": 10, \"musicVolume\": 90}"), Outcome.SetAside },
            { GameSettings.FileName, "larger than settings ever are", Text("{" + new string(' ', 1 << 20) + "}"), Outcome.SetAside },
            { GameSettings.FileName, "a byte-order mark", Bytes(good => [0xEF, 0xBB, 0xBF, .. good]), Outcome.Read },

            { SaveFileName, "zero bytes", Bytes(_ => []), Outcome.SetAside },
            { SaveFileName, "text", Text("not a save file"), Outcome.SetAside },
            { SaveFileName, "cut short", Bytes(good => good[..200]), Outcome.SetAside },
            { SaveFileName, "another record at the root", Bytes(_ => Formatted(new UpgradesData { engine = 5 })), Outcome.SetAside },
            { SaveFileName, "larger than a save ever is", Bytes(good => [.. good, .. new byte[SaveFormat.MaxFileBytes]]), Outcome.SetAside },
            { SaveFileName, "bytes after the end record", Bytes(good => [.. good, 1, 2, 3]), Outcome.Read },
            { SaveFileName, "written by the platform's formatter", Bytes(good => Formatted(SaveFixtures.Read(good))), Outcome.Read },
        };
        foreach (var file in new[] { Prefs.FileName, GameSettings.FileName, SaveFileName })
            foreach (var (what, make) in NotReadable)
                rows.Add(file, what, make, Outcome.LeftAlone);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_hostile_file_never_stops_the_game_and_loses_nothing(string file, string what, Make make, Outcome outcome)
    {
        var subject = For(file);
        string path = Path.Combine(DataDir, file);
        using var hold = make(path, subject.good);
        byte[]? before = outcome == Outcome.LeftAlone ? null : File.ReadAllBytes(path);
        string thing = Describe(path);

        // A pipe or a device must not hang the game: the load runs apart and must come back.
        var load = Task.Run(subject.loadKeepsGoodValue, TestContext.Current.CancellationToken);
        var first = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
        Assert.True(first == load, $"{file}, {what}: reading it did not come back");
        bool kept = await load;
        subject.write();

        Assert.True(kept == outcome is Outcome.Read or Outcome.InPart, $"{file}, {what}: the good value {(kept ? "came" : "did not come")} through");
        bool reported = Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(path));
        Assert.True(reported == outcome is not Outcome.Read, $"{file}, {what}: {(reported ? "a" : "no")} warning names the file");
        var copies = Directory.GetFiles(DataDir, file + DataFile.DamagedSuffix + "*");
        switch (outcome)
        {
            case Outcome.Read:
            case Outcome.InPart:
            case Outcome.SetAside:
                if (outcome == Outcome.Read) Assert.Empty(copies);
                else Assert.Equal(before, File.ReadAllBytes(Assert.Single(copies)));
                Assert.True(subject.writtenBack(), $"{file}, {what}: what the game wrote afterwards is not in the file");
                break;
            case Outcome.LeftAlone:
                hold?.Dispose();
                Assert.Empty(copies);
                Assert.Equal(hold != null ? "a file holding " + Convert.ToHexString(subject.good) : thing, Describe(path));
                Assert.Contains(Log.Messages(LogLevel.Warning), m => m.Contains("is not written") && m.Contains(path));
                break;
        }
        Assert.Empty(Errors);
    }

    private static byte[] Formatted(object value)
    {
        var ms = new MemoryStream();
#pragma warning disable SYSLIB0011 // a file the platform's formatter wrote
        new BinaryFormatter().Serialize(ms, value);
#pragma warning restore SYSLIB0011
        return ms.ToArray();
    }

    /// <summary>What stands at a path: a folder, a link and where to, or a file and its bytes.</summary>
    private static string Describe(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (new FileInfo(path).LinkTarget is string target) return "a link to " + target;
        if (!File.Exists(path)) return "nothing";
        if (new FileInfo(path).Length == 0) return "an empty file or a pipe";
        try { return "a file holding " + Convert.ToHexString(File.ReadAllBytes(path)); }
        catch (IOException) { return "a locked file"; }
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
