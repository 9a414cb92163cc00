using System.Collections;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using Loghaul.Game.Crane;
using Loghaul.Game.LevelPlay;

/// <summary>
/// The truck's loader crane. Every frame it turns the column and the rotator from the two sticks, moves the booms and
/// the grab from the three sliders, keeps the rotator level, and plays the hydraulics while anything moves. The parts
/// are plain transforms: the crane never touches a log; the grab's bodies follow these transforms in the physics.
/// Each joint moves as a hydraulic cylinder drives it (see <see cref="Hydraulics"/>): at a steady rate in proportion
/// to how far its control is pushed, gathered and shed over a fifth of a second, and braked to rest on its limits.
/// </summary>
public class Manipulator : Behaviour, ICranePoses
{
    /// <summary>Scale of the slider-driven joints' full rates (1: the rates below).</summary>
    public float sensitivity;
    public AudioSource? hydSound;
    /// <summary>The display's crane control panel (<c>UIMaster.CraneUI</c>), linked with the sticks and sliders.</summary>
    public SceneObject? cranePanel;

    public Joystick? rotateJoystick;
    public ManipulatorScrollbar? unit1Scroll;
    public ManipulatorScrollbar? unit2Scroll;
    public ManipulatorScrollbar? unit3Scroll;
    public ManipulatorScrollbar? unit4Scroll;
    public Transform? rotTransform;
    public Transform? unit1;
    public Transform? unit2;
    public Transform? unit3;
    public Transform? unit4_top;
    public Transform? unit4_bottom;

    private float unit3rotX;
    private float unit3rotZ;
    private float unit1def;
    private float unit2def;
    private float unit4tdef;
    private float unit4bdef;
    private bool playSound;

    /// <summary>The first boom's reference angle, signed: its limits run from 69.7° below it up to it.</summary>
    internal float boom1Reference() => unit1def > 180f ? unit1def - 360f : unit1def;

    /// <summary>How far the grab is closed: 0 open (its halves on the pose's angles), 1 shut.</summary>
    public float grabClosure
    {
        get
        {
            if (unit4_top == null) return 0f;
            float a = unit4_top.localEulerAngles.X;
            while (a >= unit4tdef + 165f) a -= 360f;
            while (a < unit4tdef - 195f) a += 360f;
            return Math.Clamp((unit4tdef - a) / 30f, 0f, 1f);
        }
    }

    /// <summary>True when a part moved in the last control step (the hydraulics then run).</summary>
    internal bool movedThisStep => playSound;

    /// <summary>The column and the rotator turn at this many degrees per second with their stick pushed all the way.</summary>
    public const float StickRate = 30f;

    /// <summary>What the slider-driven joints' full rates are scaled by: <see cref="sensitivity"/>, or 1 when it is unset.</summary>
    internal float rateScale => sensitivity > 0f ? sensitivity : 1f;

    /// <summary>Full rates of the slider-driven joints, degrees per second, at a <see cref="sensitivity"/> of 1.</summary>
    public const float Boom1Rate = 12f, Boom2Rate = 16f, GrabRate = 36f;

    /// <summary>The hydraulics of each joint: column, rotator, first boom, second boom, upper and lower grab halves.</summary>
    private readonly Hydraulics _column = new(), _rotator = new(), _boom1 = new(), _boom2 = new(), _upper = new(), _lower = new();

    /// <summary>The joints' rates now, degrees per second: what a readout or the sound follows.</summary>
    internal (float column, float rotator, float boom1, float boom2, float grab) speeds =>
        (_column.speed, _rotator.speed, _boom1.speed, _boom2.speed, _upper.speed);

    /// <summary>How hard the hydraulics work now, 0..1: the fastest joint's rate against its full rate.</summary>
    public float effort
    {
        get
        {
            float s = rateScale;
            return Math.Clamp(MathF.Max(MathF.Max(MathF.Abs(_column.speed) / StickRate, MathF.Abs(_rotator.speed) / StickRate),
                MathF.Max(MathF.Max(MathF.Abs(_boom1.speed) / (Boom1Rate * s), MathF.Abs(_boom2.speed) / (Boom2Rate * s)),
                    MathF.Abs(_upper.speed) / (GrabRate * s))), 0f, 1f);
        }
    }

    // ---- the two poses ----

    /// <summary>The loading pose: booms raised and folded over the bed, the grab open below the rotator.</summary>
    public void ReleaseAll()
    {
        SetLocalX(unit1, 44.7f);
        SetLocalX(unit2, 123.5f);
        SetLocalX(unit3, -153f);
        SetLocalX(unit4_top, 30f);
        SetLocalX(unit4_bottom, -34f);
        CheckDefaults();
    }

    /// <summary>The transport pose: column straight ahead, booms folded flat.</summary>
    public void ReleaseUp()
    {
        if (rotTransform != null) rotTransform.localRotation = System.Numerics.Quaternion.Identity;
        SetLocalX(unit1, 0f);
        SetLocalX(unit2, 0f);
        SetLocalX(unit3, 20.9f);
        SetLocalX(unit4_top, 30f);
        SetLocalX(unit4_bottom, -4f);
        CheckDefaults();
    }

    private static void SetLocalX(Transform? t, float x)
    {
        if (t != null) t.localEulerAngles = new System.Numerics.Vector3(x, 0f, 0f);
    }

    /// <summary>Captures the reference angles the joint limits are measured from (the pose last applied).</summary>
    public void CheckDefaults()
    {
        foreach (var h in new[] { _column, _rotator, _boom1, _boom2, _upper, _lower }) h.Halt();
        _stow = StowStage.None;
        if (unit3 != null)
        {
            var w = unit3.eulerAngles;
            unit3rotZ = w.Z;
            unit3rotX = w.X;
        }
        if (unit1 != null) unit1def = unit1.localEulerAngles.X;
        if (unit2 != null) unit2def = unit2.localEulerAngles.X;
        if (unit4_top != null) unit4tdef = unit4_top.localEulerAngles.X;
        if (unit4_bottom != null) unit4bdef = unit4_bottom.localEulerAngles.X;
    }

    // ---- the control step ----

    public override void Update() => Step(Time.deltaTime);

    // ---- stowing ----

    private enum StowStage { None, Raise, ToSide, Fold, Home }

    private StowStage _stow;
    private bool _panelWasShown;

    /// <summary>True while the crane folds itself away into its transport pose.</summary>
    public bool stowing => _stow != StowStage.None;

    /// <summary>
    /// Folds the crane into its transport pose through its own hydraulics, at the joints' rates: the first boom
    /// rises, the column swings out to the side, the booms fold there (so the grab never sweeps across a load on the
    /// bed), and the column swings home, the jaws along the truck. Any crane control used meanwhile takes over at once.
    /// </summary>
    public void Stow()
    {
        if (rotTransform == null || unit1 == null || unit2 == null) return;
        _stow = StowStage.Raise;
    }

    /// <summary>How far a stowing joint is pushed: in proportion to what is left, so it slows into its place.</summary>
    private static float Toward(float distance, float rate) => Math.Clamp(distance / (rate * 0.45f), -1f, 1f);

    /// <summary>The pushes that carry the stowing on for this frame (and the next stage once a stage is done).</summary>
    private (float column, float rotator, float boom1, float boom2) StowPushes()
    {
        float yaw = Mathf.DeltaAngle(0f, rotTransform!.localEulerAngles.Y);
        float a1 = Mathf.DeltaAngle(0f, unit1!.localEulerAngles.X), a2 = SecondBoomAngle(unit2!);
        float top = boom1Reference(), rate = rateScale;
        float side = yaw >= 0f ? 90f : -90f;
        // The jaws along the truck: the rotator's heading on the column's own.
        float jaws = unit3 != null && rotTransform.parent != null
            ? Mathf.DeltaAngle(unit3.eulerAngles.Y, rotTransform.parent.eulerAngles.Y + StowedGrabHeading)
            : 0f;
        float rotator = Toward(jaws, StickRate);
        switch (_stow)
        {
            case StowStage.Raise:
                if (a1 >= top - 1f) _stow = StowStage.ToSide;
                return (0f, rotator, 1f, 0f);
            case StowStage.ToSide:
                if (MathF.Abs(Mathf.DeltaAngle(yaw, side)) <= 2f && MathF.Abs(_column.speed) < 3f) _stow = StowStage.Fold;
                return (Toward(Mathf.DeltaAngle(yaw, side), StickRate), rotator, Toward(top - a1, Boom1Rate * rate), 0f);
            case StowStage.Fold:
                if (MathF.Abs(a1) <= 0.5f && MathF.Abs(a2) <= 0.5f && MathF.Abs(_boom1.speed) + MathF.Abs(_boom2.speed) < 1f) _stow = StowStage.Home;
                return (0f, rotator, Toward(-a1, Boom1Rate * rate), Toward(-a2, Boom2Rate * rate));
            default:
                if (MathF.Abs(yaw) <= 0.5f && MathF.Abs(jaws) <= 1f && MathF.Abs(_column.speed) + MathF.Abs(_rotator.speed) < 1f)
                    _stow = StowStage.None;
                return (Toward(-yaw, StickRate), rotator, 0f, 0f);
        }
    }

    /// <summary>The grab's heading in the transport pose, on the truck's: the jaws' line along the truck.</summary>
    public const float StowedGrabHeading = 90f;

    /// <summary>The control step for a frame of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        playSound = false;

        // Driving again: the crane stows itself.
        bool panel = CranePanelShown();
        if (_panelWasShown && !panel) Stow();
        _panelWasShown = panel;

        float hor = Input.GetAxis("RotationStickHor");
        _ = Input.GetAxis("RotationStickVer");
        float handHor = Input.GetAxis("RotationHandHor");
        _ = Input.GetAxis("RotationHandVer");
        float push1 = Push(unit1Scroll, false), push2 = Push(unit2Scroll, false), pushGrab = Push(unit4Scroll, false);
        if (stowing)
        {
            // A hand on any control takes the crane back.
            if (hor != 0f || handHor != 0f || push1 != 0f || push2 != 0f || pushGrab != 0f) _stow = StowStage.None;
            else (hor, handHor, push1, push2) = StowPushes();
        }

        // Column: up to 30° per second, in proportion to the stick's lean, without limit.
        if (rotTransform != null)
        {
            float was = rotTransform.localEulerAngles.Y;
            float next = _column.Step(was, hor, StickRate, dt);
            if (next != was)
            {
                rotTransform.localEulerAngles = new System.Numerics.Vector3(0f, next, 0f);
                playSound = true;
            }
        }

        // Rotator: the same on its own stick, about the vertical. It hangs with the pitch and roll of the last pose
        // (held below), so a turn of its own axis is a turn of its heading: the grab goes round without limit, as the
        // column does. (Stepping its local Y and levelling it afterwards would stall it some 60° either side of the
        // booms, where the levelling takes back what the step gives.)
        if (unit3 != null)
        {
            float heading = unit3.eulerAngles.Y;
            float next = _rotator.Step(heading, handHor, StickRate, dt);
            if (next != heading)
            {
                unit3.eulerAngles = new System.Numerics.Vector3(unit3rotX, next, unit3rotZ);
                playSound = true;
            }

            // The rotator keeps the pitch and roll of the last pose whatever the booms do.
            var world = unit3.eulerAngles;
            if (world.X != unit3rotX) unit3.eulerAngles = new System.Numerics.Vector3(unit3rotX, world.Y, world.Z);
            world = unit3.eulerAngles;
            if (world.Z != unit3rotZ) unit3.eulerAngles = new System.Numerics.Vector3(world.X, world.Y, unit3rotZ);
        }

        // The sliders: a released slider lets its joint run down to rest over the ramp.
        float rate = rateScale;
        if (unit1 != null) RotateTransform(unit1def - 69.7f, unit1def, unit1, push1, dt, _boom1, Boom1Rate * rate);
        if (unit2 != null) MoveSecondBoom(unit2, push2, dt, Boom2Rate * rate);
        if (unit4_top != null) RotateTransform(unit4tdef - 30f, unit4tdef, unit4_top, pushGrab, dt, _upper, GrabRate * rate);
        if (unit4_bottom != null) RotateTransform(unit4bdef, unit4bdef + 30f, unit4_bottom, -pushGrab, dt, _lower, GrabRate * rate);

        if (hydSound != null)
        {
            if (playSound && CranePanelShown())
            {
                // The pump's note and loudness follow how hard the cylinders work.
                float e = effort;
                hydSound.volume = 0.35f + 0.65f * e;
                hydSound.pitch = 0.8f + 0.3f * e;
                if (!hydSound.isPlaying) hydSound.Play();
            }
            else hydSound.Stop();
        }
    }

    /// <summary>A slider's push, -1..1 (0 while it is not held, or held at its centre).</summary>
    private static float Push(ManipulatorScrollbar? s, bool invert)
    {
        if (s is not { pressed: true }) return 0f;
        float v = invert ? 1f - s.value : s.value;
        return Math.Clamp((v - 0.5f) * 2f, -1f, 1f);
    }

    /// <summary>A step shorter than this many degrees is no motion (a joint held against its limit reads back a hair off it).</summary>
    private const float Still = 1e-4f;

    /// <summary>Lower and upper limits of the second boom on the first, in degrees (the loading pose stands at the top).</summary>
    public const float Boom2Min = -60f, Boom2Max = 123.5f;

    /// <summary>
    /// One frame of the second boom between -60° and 123.5°, on the angle the boom actually stands at, taken from
    /// where it points. Its Euler reading folds over at 90° (past it, X reads mirrored with Y and Z at 180, and within
    /// a hair of it the reading loses the fold), so a reading-based step could hold the boom at 90° for ever.
    /// </summary>
    private void MoveSecondBoom(Transform unit, float push, float dt, float rate)
    {
        if (push == 0f && _boom2.speed == 0f) return;
        float angle = SecondBoomAngle(unit);
        float next = _boom2.Step(angle, push, rate, dt, Boom2Min, Boom2Max);
        if (MathF.Abs(next - angle) < Still) return;
        unit.localEulerAngles = new System.Numerics.Vector3(next, 0f, 0f);
        playSound = true;
    }

    /// <summary>The second boom's angle on the first, continuous through ±90° (the Euler reading folds there).</summary>
    internal static float SecondBoomAngle(Transform unit)
    {
        var pointing = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, unit.localRotation);
        float angle = MathF.Atan2(-pointing.Y, pointing.Z) * Mathf.Rad2Deg;
        if (angle < Boom2Min - 90f) angle += 360f; // folded right back reads near -180: it lies past the top
        return angle;
    }

    /// <summary>True while the display shows the crane control panel (crane work).</summary>
    internal bool CranePanelShown() => cranePanel is { activeInHierarchy: true };

    /// <summary>
    /// Moves one slider-driven joint for a frame: towards its lower limit while the slider is below the centre, its
    /// upper limit above it, at a rate in proportion to how far the slider is pushed (see <see cref="Hydraulics"/>).
    /// The current reading in [0, 360) is taken as the angle nearest the joint's range, so negative limits work.
    /// </summary>
    public void RotateTransform(float minRot, float maxRot, Transform unit, ManipulatorScrollbar scrollbar, bool invert)
    {
        var h = unit == unit4_top ? _upper : unit == unit4_bottom ? _lower : _boom1;
        float full = unit == unit1 ? Boom1Rate : GrabRate;
        RotateTransform(minRot, maxRot, unit, Push(scrollbar, invert), Time.deltaTime, h, full * rateScale);
    }

    private void RotateTransform(float minRot, float maxRot, Transform unit, float push, float dt, Hydraulics h, float rate)
    {
        if (push == 0f && h.speed == 0f) return;
        var local = unit.localEulerAngles;
        // The reading in [0, 360) is taken as the angle nearest the joint's range: a reading of 340 with limits
        // -25..44.7 means -20, and a reading of 1 with limits 356..386 (the lower half folded for transport) means 361.
        float mid = (minRot + maxRot) / 2f;
        float c = local.X;
        while (c >= mid + 180f) c -= 360f;
        while (c < mid - 180f) c += 360f;
        float next = h.Step(c, push, rate, dt, minRot, maxRot);
        if (MathF.Abs(next - c) >= Still)
        {
            unit.localEulerAngles = new System.Numerics.Vector3(next, local.Y, local.Z);
            playSound = true;
        }
    }

    // ---- swinging back ----

    /// <summary>Swings the crane back to straight ahead, one routine per part.</summary>
    public void ReleaseSmoothAll()
    {
        foreach (var t in new[] { unit4_top, unit4_bottom, unit2, unit1, rotTransform })
            if (t != null) StartRoutine(ReleaseSmooth(t));
    }

    /// <summary>Eases <paramref name="unit"/> towards the column's angle falling to 0, every 0.02 s, until within 1°.</summary>
    public IEnumerator ReleaseSmooth(Transform unit)
    {
        while (MathF.Abs(unit.localEulerAngles.Y) > 1f)
        {
            yield return new WaitForSeconds(0.02f);
            float column = rotTransform != null ? rotTransform.localEulerAngles.Y : 0f;
            float next = Mathf.Lerp(column, 0f, Time.deltaTime);
            unit.localEulerAngles = new System.Numerics.Vector3(0f, next, 0f);
        }
    }
}
