using System.Collections;
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Crane;
using Loghaul.Game.Settings;

namespace Loghaul.Game.Autoplay;


/// <summary>
/// Works the crane as a person at the keyboard does: it holds the crane's keys (each at the full rate or not at all),
/// looks at the screen four times a second, and knows only what the screen shows: the marker under the grab and the
/// line giving its height, the highlight on a log the jaws would take, the way the jaws face, and where the logs, the
/// column and the bed are. It never reads the joints' angles: like a new player it first tries each lever to see
/// which way it moves the grab, and keeps learning from every move it makes.
/// </summary>
public sealed class KeyCraneOperator(Manipulator crane, GrabMarker marker, KeyHands hands)
{
    /// <summary>How near the grab must come to where it is going before the booms are let go, metres.</summary>
    public const float Near = 0.25f;

    /// <summary>How near the column's and the jaws' headings must come, degrees.</summary>
    public const float NearAngle = 4f;

    // What one decision's worth of holding each lever does, learned by watching: metres of (reach, height) for the
    // first and second booms' "up" keys, and degrees of the grab's bearing round the column and of the jaws' heading.
    private Vector2 _boom1 = new(-0.3f, 0.5f), _boom2 = new(0.5f, 0.2f);
    private float _column = 6f, _rotator = 6f;
    private bool _learned;

    private Transform Column => crane.rotTransform!;

    /// <summary>The log lit up on screen: the one the jaws would take if closed now.</summary>
    public Transform? lit => marker.highlighted;

    /// <summary>The grab's height over what lies under it, as the marker's line shows it.</summary>
    public float height => marker.height;

    /// <summary>Where the grab's tips are: above the marker by the height its line shows.</summary>
    public Vector3 tips => marker.point + Vector3.UnitY * marker.height;

    /// <summary>The heading of the jaws' line (the way the grab faces on screen), degrees about the vertical.</summary>
    public float jaws
    {
        get
        {
            var r = crane.unit4_top!.parent!.right;
            return MathF.Atan2(r.X, r.Z) * Mathf.Rad2Deg;
        }
    }

    /// <summary>A point's bearing round the column (degrees) and its distance out from it (metres).</summary>
    private (float bearing, float reach) Polar(Vector3 p)
    {
        var d = p - Column.position;
        return (MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, new Vector2(d.X, d.Z).Length());
    }

    /// <summary>A log's heading (degrees) folded to the one of its two ends nearer <paramref name="near"/>.</summary>
    public static float Fold(float heading, float near)
    {
        float d = Mathf.DeltaAngle(near, heading);
        if (d > 90f) heading -= 180f;
        else if (d < -90f) heading += 180f;
        return heading;
    }

    /// <summary>Takes the keys off the crane.</summary>
    public void LetGo()
    {
        foreach (var a in Levers) hands.Let(a);
    }

    private static readonly InputAction[] Levers =
    [
        GameActions.CraneColumnLeft, GameActions.CraneColumnRight, GameActions.BoomOneUp, GameActions.BoomOneDown,
        GameActions.BoomTwoUp, GameActions.BoomTwoDown, GameActions.RotatorLeft, GameActions.RotatorRight,
        GameActions.GrabClose, GameActions.GrabOpen,
    ];

    /// <summary>Waits for the marker (crane work shown), then tries each lever once to see what it does.</summary>
    public IEnumerator Learn()
    {
        for (float t = 0; t < 3f && !marker.shown; t += Time.deltaTime) yield return null;
        if (_learned) yield break;
        _learned = true;
        yield return Try(GameActions.BoomOneUp, () => _boom1 = Moved());
        yield return Try(GameActions.BoomOneDown, () => _boom1 = (_boom1 - Moved()) / 2f);
        yield return Try(GameActions.BoomTwoUp, () => _boom2 = Moved());
        yield return Try(GameActions.BoomTwoDown, () => _boom2 = (_boom2 - Moved()) / 2f);
        yield return Try(GameActions.CraneColumnRight, () => _column = Turned());
        yield return Try(GameActions.CraneColumnLeft, () => _column = (_column - Turned()) / 2f);
        yield return Try(GameActions.RotatorRight, () => _rotator = Jawed());
        yield return Try(GameActions.RotatorLeft, () => _rotator = (_rotator - Jawed()) / 2f);
        EngineLog.Info($"autoplay (keys): tried the levers: first boom {_boom1}, second boom {_boom2} (reach, height per press), column {_column:0.0}°, rotator {_rotator:0.0}°");
    }

    private Vector3 _tryTips;
    private float _tryJaws;
    private Vector2 Moved() => Reach(tips) - Reach(_tryTips);
    private float Turned() => Mathf.DeltaAngle(Polar(_tryTips).bearing, Polar(tips).bearing);
    private float Jawed() => Mathf.DeltaAngle(_tryJaws, jaws);
    private Vector2 Reach(Vector3 p) => new(Polar(p).reach, p.Y);

    /// <summary>Holds one lever for one decision, then watches where the grab went once it has come to rest.</summary>
    private IEnumerator Try(InputAction lever, Action learn)
    {
        while (!hands.Decide()) yield return null;
        _tryTips = tips;
        _tryJaws = jaws;
        hands.Press(lever);
        while (!hands.Decide()) yield return null;
        hands.Let(lever);
        while (!hands.Decide()) yield return null;
        learn();
    }

    /// <summary>
    /// Brings the grab's tips to a point (and the jaws round to a heading, when given), deciding four times a second
    /// which levers to hold. Ends when there, when <paramref name="stop"/> says so, or after <paramref name="timeout"/>.
    /// </summary>
    public IEnumerator MoveTo(Func<Vector3> point, Func<float>? heading = null, float timeout = 30f, Func<bool>? stop = null,
        float near = Near)
    {
        float until = Time.time + timeout, began = Time.time;
        Vector3 was = tips;
        float wasJaws = jaws;
        bool b1Alone = false, b2Alone = false, colHeld = false, rotHeld = false;
        float bestGap = float.MaxValue;
        int sinceBetter = 0, aside = 0, asideFor = 0;
        int b1Dir = 0, b2Dir = 0, colDir = 0, rotDir = 0;
        while (Time.time < until)
        {
            if (!hands.Decide()) { yield return null; continue; }
            // Learn from the last decision's moves: each lever held alone for the whole of it.
            var moved = Reach(tips) - Reach(was);
            if (b1Alone) _boom1 = Sure(Vector2.Lerp(_boom1, moved * b1Dir, 0.5f));
            if (b2Alone) _boom2 = Sure(Vector2.Lerp(_boom2, moved * b2Dir, 0.5f));
            float turned = Mathf.DeltaAngle(Polar(was).bearing, Polar(tips).bearing);
            if (colHeld && Polar(tips).reach > 1.5f && MathF.Abs(turned) > 0.5f) _column = Mathf.Lerp(_column, turned * colDir, 0.5f);
            float jawTurn = Mathf.DeltaAngle(wasJaws, jaws) - (colHeld ? turned : 0f);
            if (rotHeld && MathF.Abs(jawTurn) > 0.5f) _rotator = Mathf.Lerp(_rotator, jawTurn * rotDir, 0.5f);
            was = tips;
            wasJaws = jaws;

            var goal = point();
            var (gb, gr) = Polar(goal);
            var (nb, nr) = Polar(tips);
            var error = new Vector2(gr - nr, goal.Y - tips.Y);
            float bearingError = Mathf.DeltaAngle(nb, gb);
            float jawError = heading == null ? 0f : Mathf.DeltaAngle(jaws, Fold(heading(), jaws));
            bool there = error.Length() <= near && (nr < 1.5f || MathF.Abs(bearingError) <= NearAngle)
                         && MathF.Abs(jawError) <= NearAngle * 2f;
            if (there || stop?.Invoke() == true) break;
            if (Time.time + KeyHands.DecisionInterval >= until)
                EngineLog.Info($"autoplay (keys): gave up a move after {Time.time - began:0.0} s: tips {tips}, goal {goal}, gap {error}, bearing {bearingError:0.0}°, jaws {jawError:0.0}°; levers {_boom1} {_boom2}");

            // The column: towards the bearing, a tap when one decision's turn would carry it past.
            colDir = nr < 1.5f || MathF.Abs(bearingError) <= NearAngle ? 0 : MathF.Sign(bearingError) * MathF.Sign(_column);
            Hold(GameActions.CraneColumnLeft, GameActions.CraneColumnRight, colDir, MathF.Abs(bearingError) < MathF.Abs(_column));
            // The jaws: the rotator's heading on top of what the column's turn does to it.
            float rotNeed = jawError - (colDir != 0 ? _column * colDir : 0f);
            rotDir = heading == null || MathF.Abs(rotNeed) <= NearAngle ? 0 : MathF.Sign(rotNeed) * MathF.Sign(_rotator);
            Hold(GameActions.RotatorLeft, GameActions.RotatorRight, rotDir, MathF.Abs(rotNeed) < MathF.Abs(_rotator));

            // The booms: the one lever whose learned move best closes the gap, or none (one at a time, as a person
            // learning the crane does, so every move teaches what that lever does here).
            // No headway for a second: the lever it keeps choosing is not doing what was learned (it stands at a
            // limit, or the crane's shape has changed); leave it aside for a second and use the other.
            if (error.Length() < bestGap - 0.05f) { bestGap = error.Length(); sinceBetter = 0; }
            else if (++sinceBetter >= 4)
            {
                aside = b1Dir != 0 ? 1 : b2Dir != 0 ? 2 : 0;
                asideFor = 4;
                sinceBetter = 0;
                bestGap = error.Length();
            }
            if (asideFor > 0 && --asideFor == 0) aside = 0;
            (b1Dir, b2Dir, bool tap) = BestBooms(error, aside);
            bool tap1 = b1Dir != 0 && tap, tap2 = b2Dir != 0 && tap;
            Hold(GameActions.BoomOneDown, GameActions.BoomOneUp, b1Dir, tap1);
            Hold(GameActions.BoomTwoDown, GameActions.BoomTwoUp, b2Dir, tap2);
            b1Alone = b1Dir != 0 && b2Dir == 0 && !tap1;
            b2Alone = b2Dir != 0 && b1Dir == 0 && !tap2;
            colHeld = colDir != 0 && MathF.Abs(bearingError) >= MathF.Abs(_column);
            rotHeld = rotDir != 0 && MathF.Abs(rotNeed) >= MathF.Abs(_rotator);
            yield return null;
        }
        LetGo();
        // Let the crane run down to rest before the next move is judged.
        for (int i = 0; i < 2; i++)
        {
            while (!hands.Decide()) yield return null;
        }
    }

    /// <summary>A learned move too small to tell its way by is taken as a small move its way (a lever never looks useless).</summary>
    private static Vector2 Sure(Vector2 move) =>
        move.Length() is var l and < MinMove ? (l > 1e-4f ? move / l * MinMove : new Vector2(0f, MinMove)) : move;

    /// <summary>The least a lever is believed to move the grab in a decision, metres.</summary>
    private const float MinMove = 0.1f;

    /// <summary>Holds a lever pair one way for the decision, or only taps it when a whole decision would overshoot.</summary>
    private void Hold(InputAction minus, InputAction plus, int direction, bool tap)
    {
        if (direction == 0) { hands.Lever(minus, plus, 0); return; }
        if (tap)
        {
            hands.Let(direction > 0 ? minus : plus);
            hands.Tap(direction > 0 ? plus : minus);
        }
        else hands.Lever(minus, plus, direction);
    }

    /// <summary>The boom lever (one of the two, -1 or 1) whose learned move leaves the smallest gap, doing nothing unless it helps.</summary>
    private (int, int, bool tap) BestBooms(Vector2 error, int aside)
    {
        (int, int, bool) best = (0, 0, false);
        float bestGap = error.Length() - 0.03f;
        foreach (var (a, b) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            if (aside == 1 && a != 0 || aside == 2 && b != 0) continue;
            // A tap moves about a third of a full decision's hold.
            foreach (float f in new[] { 1f, 0.35f })
            {
                float gap = (error - (_boom1 * a + _boom2 * b) * f).Length();
                if (gap < bestGap)
                {
                    bestGap = gap;
                    best = (a, b, f < 1f);
                }
            }
        }
        return best;
    }

    /// <summary>Holds the grab's close or open key for a while (it closes or opens at the full rate).</summary>
    public IEnumerator Grab(bool close, float seconds = 1.5f)
    {
        while (!hands.Decide()) yield return null;
        var key = close ? GameActions.GrabClose : GameActions.GrabOpen;
        hands.Press(key);
        float until = Time.time + seconds;
        while (Time.time < until) { hands.Tick(); yield return null; }
        hands.Let(key);
        while (!hands.Decide()) yield return null;
    }
}
