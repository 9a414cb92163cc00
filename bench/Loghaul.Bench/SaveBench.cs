using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;
using Assets.Source.DataControl.GameData;
using Loghaul.Game.Data;
using Loghaul.Game.World;

namespace Loghaul.Bench;

/// <summary>
/// Our save-stream writer and reader against the platform's binary formatter on the same
/// <see cref="DataContainer.GameDataObject"/>: the shipped level table with some progress, in memory, so only the
/// encoding is measured. The one figure is a write and a read together, each side on its own stream; the operations
/// run interleaved round after round and each reports its median time.
/// Options: <c>--rounds N</c> (default 21), <c>--levels N</c> (repeat the level table to N levels).
/// </summary>
public static class SaveBench
{
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(25);
    private static readonly TimeSpan Warmup = TimeSpan.FromMilliseconds(500);

    public static int Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 21);
        var container = GameDataAsset.Load();
        int levels = Option(args, "--levels", container.levelSettings.Length);
        container.levelSettings = Enumerable.Range(0, levels)
            .Select(i => container.levelSettings[i % container.levelSettings.Length]).Select(Copy).ToArray();
        container.userCash = 123456;
        container.upgradesData.engine = 4;
        for (int i = 0; i < levels / 2; i++)
            container.levelSettings[i].state = DataContainer.LevelSettings.LevelState.Clear;
        var data = new DataContainer.GameDataObject(container.firstRun, container.currentLevel, container.userCash,
            container.gameMode, container.controlType, container.upgradesData, container.gameTutorialMessages,
            container.freerideTutorialMessages, container.levelSettings);

#pragma warning disable SYSLIB0011 // the reference the bench compares against
        var formatter = new BinaryFormatter();
        var buffer = new MemoryStream(64 * 1024);
        byte[] ours = Encode(buffer, s => GameDataWriter.Write(s, data));
        byte[] theirs = Encode(buffer, s => formatter.Serialize(s, data));

        // Both readers must understand both streams before anything is timed.
        CheckSame(data, GameDataReader.Read(new ArraySegment<byte>(ours)));
        CheckSame(data, GameDataReader.Read(new ArraySegment<byte>(theirs)));
        CheckSame(data, (DataContainer.GameDataObject)formatter.Deserialize(new MemoryStream(ours)));

        // The figure that counts is a save and a load together, each side writing its own stream and reading it back.
        // The halves are timed as well, to show where the time goes.
        var ops = new (string Name, Action Body)[]
        {
            ("ours: write + read", () =>
            {
                buffer.SetLength(0);
                GameDataWriter.Write(buffer, data);
                GameDataReader.Read(new ArraySegment<byte>(buffer.GetBuffer(), 0, (int)buffer.Length));
            }),
            ("formatter: write + read", () =>
            {
                buffer.SetLength(0);
                formatter.Serialize(buffer, data);
                buffer.Position = 0;
                formatter.Deserialize(buffer);
            }),
            ("ours: write", () => { buffer.SetLength(0); GameDataWriter.Write(buffer, data); }),
            ("ours: read", () => GameDataReader.Read(new ArraySegment<byte>(ours))),
            ("formatter: write", () => { buffer.SetLength(0); formatter.Serialize(buffer, data); }),
            ("formatter: read", () => formatter.Deserialize(new MemoryStream(theirs))),
        };
#pragma warning restore SYSLIB0011

        var iterations = ops.Select(op => Calibrate(op.Body)).ToArray();
        var samples = ops.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < ops.Length; k++)
            {
                int i = (k + r) % ops.Length; // rotate the order so no operation always runs first
                samples[i].Add(TimePerCall(ops[i].Body, iterations[i]));
            }
        }
        var median = samples.Select(Median).ToArray();

        Console.WriteLine($"Save stream: {levels} levels; ours {ours.Length} bytes, formatter {theirs.Length} bytes; " +
                          $"{rounds} interleaved rounds, median per call");
        for (int i = 0; i < ops.Length; i++)
            Console.WriteLine($"  {ops[i].Name,-24} {median[i],10:F1} µs");
        Console.WriteLine($"  save + load: formatter / ours = {median[1] / median[0]:F2}x (at least 3x wanted)");
        return 0;
    }

    private static DataContainer.LevelSettings Copy(DataContainer.LevelSettings l) => new()
    {
        state = l.state,
        night = l.night,
        enableCrashes = l.enableCrashes,
        crashCount = l.crashCount,
        loadLogs = l.loadLogs,
        logsCount = l.logsCount,
        enableCargo = l.enableCargo,
        cargoType = l.cargoType,
        startPointNum = l.startPointNum,
        finishPointNum = l.finishPointNum,
        bonus = l.bonus,
        timeLimit = l.timeLimit,
        checkPoints = l.checkPoints.ToArray(),
        tutorial = l.tutorial,
    };

    private static byte[] Encode(MemoryStream buffer, Action<Stream> write)
    {
        buffer.SetLength(0);
        write(buffer);
        return buffer.ToArray();
    }

    private static void CheckSame(DataContainer.GameDataObject expected, DataContainer.GameDataObject actual)
    {
        bool same = expected.userCash == actual.userCash
                    && expected.upgradesData!.engine == actual.upgradesData!.engine
                    && expected.levelSettings!.Length == actual.levelSettings!.Length
                    && expected.levelSettings.Zip(actual.levelSettings).All(p =>
                        p.First!.state == p.Second!.state && p.First.tutorial == p.Second.tutorial
                        && p.First.checkPoints.SequenceEqual(p.Second.checkPoints));
        if (!same)
            throw new InvalidOperationException("A reader returned different data; the bench would compare unlike work.");
    }

    /// <summary>How many calls fill one time slice, after warming the code up until the JIT has settled.</summary>
    private static int Calibrate(Action body)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < Warmup)
            body();
        int n = 1;
        while (true)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++)
                body();
            if (sw.Elapsed >= Slice || n >= 1 << 24)
                return n;
            n *= 2;
        }
    }

    /// <summary>Microseconds per call over <paramref name="n"/> calls, each slice starting from a clean heap.</summary>
    private static double TimePerCall(Action body, int n)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
            body();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / n;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) && v > 0 ? v : fallback;
    }
}
