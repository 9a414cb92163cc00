/*
 * Keeps a list of named parameterless methods to run once a behaviour's delay has passed,
 * optionally repeating. Add resolves the name by reflection and queues an entry; GameLoop calls
 * FireDue each frame, between resuming routines and the late hooks. Cancelling works through a
 * flag on the entry, which the firing pass checks before each call.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Loghaul.Engine;

/// <summary>
/// Operations of behaviours called by name after a delay of scaled time. Stopping a behaviour's routines leaves
/// its delayed calls; destroying the behaviour cancels them.
/// </summary>
internal static class DelayedCalls
{
    private sealed class Entry
    {
        public required Behaviour owner;
        public required string name;
        public required MethodInfo method;
        public double due;
        /// <summary>The wait that ends at <see cref="due"/>: the delay, then the repeat interval.</summary>
        public float wait;
        public float repeat;
        public bool cancelled;
    }

    private static readonly List<Entry> Pending = [];
    /// <summary>
    /// Failed lookups are cached as null too, so a wrong name is searched once per type but warned
    /// about on each Add.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    internal static int Count => Pending.Count;

    internal static void Add(Behaviour owner, string methodName, float delay, float repeat)
    {
        var method = Methods.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method == null)
        {
            EngineLog.Warning($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        float wait = Math.Max(0f, delay);
        Pending.Add(new Entry
        {
            owner = owner,
            name = methodName,
            method = method,
            due = Time.timeAsDouble + wait,
            wait = wait,
            repeat = repeat,
        });
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Walks from the runtime type upwards, one declared level at a time, because reflection on
        // a derived type does not return private methods of its bases. The most derived match
        // wins.
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null, types: Type.EmptyTypes, modifiers: null);
            if (m != null) return m;
        }
        return null;
    }

    internal static void Cancel(Behaviour owner, string? methodName)
    {
        // The flag matters as well as the removal: a firing pass may still hold the entry in its
        // array.
        foreach (var e in Pending)
            if (e.owner == owner && (methodName == null || e.name == methodName)) e.cancelled = true;
        Pending.RemoveAll(e => e.cancelled);
    }

    internal static bool IsPending(Behaviour owner, string? methodName) =>
        Pending.Exists(e => !e.cancelled && e.owner == owner && (methodName == null || e.name == methodName));

    internal static void Clear() => Pending.Clear();

    /// <summary>Fires the calls that are due, in the order they fall due.</summary>
    internal static void FireDue()
    {
        if (Pending.Count > 0) FireDueNow();
    }

    private static void FireDueNow()
    {
        double now = Time.timeAsDouble;
        // The array is a snapshot, so invoked methods can add or cancel calls; additions wait for
        // a later pass.
        var due = Pending.Where(e => !e.cancelled && Time.IsDue(now, e.due, e.wait)).OrderBy(e => e.due).ToArray();
        foreach (var e in due)
        {
            if (e.cancelled) continue;
            if (e.owner.isDestroyed)
            {
                e.cancelled = true;
                continue;
            }
            // Rescheduling precedes the call, so a throwing method keeps repeating and can still
            // cancel itself. Counting from due avoids drift: due 1.0, repeat 0.5, fired at 1.02
            // gives 1.5.
            if (e.repeat > 0f)
            {
                e.due += e.repeat;
                e.wait = e.repeat;
            }
            else e.cancelled = true;
            try { e.method.Invoke(e.owner, null); }
            catch (TargetInvocationException ex)
            {
                EngineLog.Error($"Delayed call {e.owner.GetType().Name}.{e.name} threw: {ex.InnerException}");
            }
        }
        Pending.RemoveAll(e => e.cancelled);
    }
}
