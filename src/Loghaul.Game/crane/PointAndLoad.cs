using System.Collections;
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Engine.UI;
using Loghaul.Game.Settings;

namespace Loghaul.Game.Crane;

/// <summary>
/// The point-and-load assist (Settings, crane assist): in crane work the player clicks a log, or presses the next-log
/// key to step through the logs in reach, nearest first (the chosen one outlined, and taken up a moment after the
/// last press), and the crane lifts it and lays it on the bed, worked by the same operator as the scripted player's.
/// Any crane control, or a press on the crane panel, hands the crane back to the player at once.
/// </summary>
public class PointAndLoad : Behaviour
{
    /// <summary>
    /// The operator that works the crane for the assist, made for a crane: the game plugs in the scripted player's
    /// (which sits above the crane, so the crane cannot make it itself).
    /// </summary>
    public static Func<Manipulator, ICraneOperator>? operatorFor;

    public Manipulator? crane;

    /// <summary>Seconds after the last next-log press before the crane goes for the chosen log.</summary>
    public const float ChooseDelay = 0.8f;

    /// <summary>How near a click must fall to a log on screen to choose it, pixels.</summary>
    public const float ClickRadius = 40f;

    /// <summary>How brightly the chosen log is outlined.</summary>
    public const float Outline = 0.6f;

    private Transform? _chosen;
    private float _goAt = float.PositiveInfinity;
    private Routine? _work;
    private ICraneOperator? _op;

    /// <summary>True while the assist is switched on in the settings.</summary>
    public static bool on => GameSettings.current.cranePointAndLoad;

    /// <summary>The log chosen, or null.</summary>
    public Transform? chosen => _chosen != null && SceneObject.Alive(_chosen.sceneObject) ? _chosen : null;

    /// <summary>True while the crane works by itself.</summary>
    public bool working => _work is { isRunning: true };

    private static readonly InputAction[] CraneActions =
    [
        GameActions.CraneColumnLeft, GameActions.CraneColumnRight, GameActions.BoomOneUp, GameActions.BoomOneDown,
        GameActions.BoomTwoUp, GameActions.BoomTwoDown, GameActions.RotatorLeft, GameActions.RotatorRight,
        GameActions.GrabClose, GameActions.GrabOpen, GameActions.CraneStow,
    ];

    public override void OnDisable() => Stop();

    public override void Update()
    {
        if (crane == null || !on || !crane.CranePanelShown())
        {
            Stop();
            return;
        }
        // The player's hand on the crane takes it back.
        bool touched = Input.GetMouseButtonDown(MouseButton.Left) && EventSystem.current?.IsPointerOverWidget() == true;
        if ((working || _chosen != null) && (touched || CraneActions.Any(a => Actions.Value(a) > 0.3f)))
        {
            Stop();
            return;
        }
        if (Actions.Pressed(GameActions.CraneNextLog)) Choose(Next(), Time.time + ChooseDelay);
        else if (Input.GetMouseButtonDown(MouseButton.Left) && !touched && Picked(Input.mousePosition) is { } log) Choose(log, Time.time);
        if (chosen is { } c && !working && Time.time >= _goAt && operatorFor != null)
        {
            _goAt = float.PositiveInfinity;
            _op = operatorFor(crane);
            _work = StartRoutine(Load(c));
        }
        else if (_chosen != null && chosen == null) Stop();
    }

    private void Choose(Transform? log, float goAt)
    {
        if (log == null) return;
        if (working) StopWork();
        _chosen = log;
        _goAt = goAt;
        Glow.Set(this, log.sceneObject.GetComponent<MeshRenderer>(), Outline);
    }

    private IEnumerator Load(Transform log)
    {
        yield return _op!.LoadOnBed(log, crane!.transform);
        _op.LetGo();
        _chosen = null;
        Glow.Clear(this);
    }

    /// <summary>The loose logs within the crane's reach, nearest the column first.</summary>
    public List<Transform> InReach()
    {
        var column = crane!.rotTransform!.position;
        var truck = crane.transform;
        return SceneObject.FindObjectsOfType<Log>().Select(l => l.transform)
            .Where(t => !OnRig(truck, t.position) && Flat(t.position - column) is > 2.2f and <= MaxReach)
            .OrderBy(t => Flat(t.position - column)).ToList();
    }

    /// <summary>The farthest a log may lie from the column for the grab to reach it, metres.</summary>
    public const float MaxReach = 6.3f;

    /// <summary>Horizontal length of a vector.</summary>
    public static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>True for a point anywhere on the rig: the bed, the trailer behind it, the cab and the crane's foot in front.</summary>
    public static bool OnRig(Transform truck, Vector3 p)
    {
        var l = truck.InverseTransformPoint(p);
        return MathF.Abs(l.X) < 1.8f && l.Z > -13f && l.Z < 8f && l.Y > 0.6f;
    }

    /// <summary>The log after the chosen one in the nearest-first order (the nearest when none is chosen).</summary>
    private Transform? Next()
    {
        var logs = InReach();
        if (logs.Count == 0) return null;
        int i = chosen is { } c ? logs.IndexOf(c) : -1;
        return logs[(i + 1) % logs.Count];
    }

    /// <summary>The log in reach drawn nearest a point of the screen, within <see cref="ClickRadius"/>; null when none.</summary>
    private Transform? Picked(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        Transform? best = null;
        float bestDistance = ClickRadius;
        foreach (var t in InReach())
        {
            var shape = t.sceneObject.GetComponent<Rigidbody>() is { } rb ? LogShape.Of(rb) : null;
            var axis = t.TransformDirection(shape?.axis ?? Vector3.UnitX) * (shape?.halfLength ?? 2f);
            var a = cam.WorldToScreenPoint(t.position - axis);
            var b = cam.WorldToScreenPoint(t.position + axis);
            if (a.Z <= 0f || b.Z <= 0f) continue;
            float d = DistanceToSegment(screen, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        return best;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private void StopWork()
    {
        if (_work != null) StopRoutine(_work);
        _work = null;
        _op?.LetGo();
        _op = null;
    }

    /// <summary>Hands the crane back: the work stops, every control is let go and the outline goes.</summary>
    public void Stop()
    {
        StopWork();
        _chosen = null;
        _goAt = float.PositiveInfinity;
        Glow.Clear(this);
    }
}

/// <summary>What works the crane for the point-and-load assist: one log onto the bed, and hands off.</summary>
public interface ICraneOperator
{
    /// <summary>Lifts a log and lays it on the truck's bed.</summary>
    IEnumerator LoadOnBed(Transform log, Transform truck);

    /// <summary>Lets go of every control of the crane.</summary>
    void LetGo();
}
