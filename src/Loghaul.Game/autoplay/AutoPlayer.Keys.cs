using System.Collections;
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.World;

namespace Loghaul.Game.Autoplay;


/// <summary>
/// The scripted player by the keys alone, with a person's limits: it drives and works the crane only through the
/// keys bound to the game's actions, decides four times a second, holds each key at least a tenth of a second, and
/// works the crane from what the screen shows (<see cref="KeyCraneOperator"/>).
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>Play by the keys alone (the crane, the driving and the switch between them).</summary>
    public bool keyboardOnly;

    private KeyHands? _hands;
    private KeyHands Hands => _hands ??= new KeyHands(_pad);

    /// <summary>One log onto the bed by the keys: over it, down until it lights up, close, up, over the bed, down, open.</summary>
    private IEnumerator LoadOneByKeys(KeyCraneOperator op, Transform log)
    {
        var truck = Game.playerCarGO.transform;
        int before = Game.loadedLogs;
        float swing = truck.TransformPoint(new Vector3(0, RigLayout.BedFloorY + 2.6f, 0)).Y;
        Vector3 Above(Vector3 p) => new(p.X, MathF.Max(swing, p.Y + 1.6f), p.Z);
        float LogHeading() => Heading(LogAxis(log));

        yield return op.Learn();
        yield return op.Grab(close: false, seconds: 1f);
        // Up first when low, then over the log, turning the jaws along it.
        if (op.tips.Y < swing - 0.3f) yield return op.MoveTo(() => op.tips with { Y = swing }, timeout: 10f, near: 0.4f);
        yield return op.MoveTo(() => Above(log.position), LogHeading, timeout: 30f, near: 0.35f);
        // Down until the log lights up (the jaws would take it), or the tips reach its underside.
        float bottom = log.position.Y - LogRadius;
        yield return op.MoveTo(() => new Vector3(log.position.X, bottom + 0.05f, log.position.Z), LogHeading, timeout: 15f,
            stop: () => op.lit == log, near: 0.15f);
        float y0 = log.position.Y;
        yield return op.Grab(close: true);
        yield return op.MoveTo(() => op.tips with { Y = swing }, timeout: 10f, near: 0.4f);
        if (log.position.Y < y0 + 0.5f)
        {
            EngineLog.Info($"autoplay (keys): the log at {log.position} did not come up with the grab");
            yield return op.Grab(close: false, seconds: 1f);
            yield break;
        }
        // Over the bed, the log turned along it, then down until the line is short, and open.
        var (across, _) = CraneOperator.BedSlots[Math.Min(Game.loadedLogs, CraneOperator.BedSlots.Length - 1)];
        Vector3 Bed() => truck.TransformPoint(new Vector3(across * 0.6f, RigLayout.BedFloorY, 0.5f)) with { Y = swing };
        float BedHeading() => Heading(truck.forward);
        yield return op.MoveTo(Bed, BedHeading, timeout: 30f, near: 0.35f);
        yield return op.MoveTo(() => Bed() with { Y = op.tips.Y - op.height + 0.9f }, BedHeading, timeout: 15f,
            stop: () => op.height < 0.95f, near: 0.2f);
        yield return op.Grab(close: false, seconds: 1.2f);
        yield return op.MoveTo(() => op.tips with { Y = swing + 0.4f }, timeout: 8f, near: 0.4f);
        float until = Time.time + 3f;
        while (Game.loadedLogs == before && Time.time < until) yield return null;
        EngineLog.Info($"autoplay (keys): {(Game.loadedLogs > before ? "loaded" : "missed")} the log, now at {log.position}; {Game.loadedLogs} on the bed");
    }

    private static float Heading(Vector3 axis) => MathF.Atan2(axis.X, axis.Z) * Mathf.Rad2Deg;

    /// <summary>A short press of an action's key, as a player makes.</summary>
    private IEnumerator TapKey(InputAction a)
    {
        Hands.Tap(a, 0.15f);
        float until = Time.time + 0.3f;
        while (Time.time < until) { Hands.Tick(); yield return null; }
    }
}
