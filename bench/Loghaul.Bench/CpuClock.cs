using System.Runtime.InteropServices;

namespace Loghaul.Bench;

/// <summary>
/// CPU time used so far by the whole process and by the calling thread, in milliseconds (Linux's getrusage; 0 elsewhere).
/// A software GPU shades on worker threads, so the process's CPU time shows the drawing work even when a busy machine
/// stretches the wall-clock time.
/// </summary>
internal static partial class CpuClock
{
    private const int Self = 0, Thread = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long userSeconds, userMicros, systemSeconds, systemMicros;
        public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetUsage(int who, out Usage usage);

    private static readonly bool Works = OperatingSystem.IsLinux() && Try(Self) >= 0;

    private static double Try(int who)
    {
        try { return GetUsage(who, out var u) == 0 ? Millis(u) : -1; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    private static double Millis(in Usage u) =>
        (u.userSeconds + u.systemSeconds) * 1000.0 + (u.userMicros + u.systemMicros) / 1000.0;

    /// <summary>CPU milliseconds of every thread of the process.</summary>
    public static double Process() => Works && GetUsage(Self, out var u) == 0 ? Millis(u) : 0;

    /// <summary>The machine's load over the last minute, as the benches print it beside their figures.</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>CPU milliseconds of the calling thread.</summary>
    public static double CurrentThread() => Works && GetUsage(Thread, out var u) == 0 ? Millis(u) : 0;
}
