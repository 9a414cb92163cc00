using System.Collections;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Engine.UI;
using Assets.Source.Masters;
using Loghaul.Game.LevelPlay;

/// <summary>
/// The truck's loader crane. Every frame it turns the column and the rotator from the two sticks, moves the booms and
/// the grab from the three sliders, keeps the rotator level, and plays the hydraulics while anything moves. The parts
/// are plain transforms: the crane never touches a log; the grab's bodies follow these transforms in the physics.
/// </summary>
public class Manipulator : Behaviour, ICranePoses
{
    /// <summary>Fraction of the remaining distance to a limit a slider-driven joint covers per second.</summary>
    public float sensitivity;
    public AudioSource? hydSound;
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

    /// <summary>True when a part moved in the last control step (the hydraulics then run).</summary>
    internal bool movedThisStep => playSound;

    /// <summary>The column and the rotator turn at this many degrees per second while their stick is deflected.</summary>
    public const float StickRate = 30f;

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

    /// <summary>The control step for a frame of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        playSound = false;

        // Column: 30° per second whichever way the stick leans, without limit.
        float hor = Input.GetAxis("RotationStickHor");
        _ = Input.GetAxis("RotationStickVer");
        if (rotTransform != null)
        {
            float next = StickStep(rotTransform.localEulerAngles.Y, hor, dt);
            if (next != 0f)
            {
                rotTransform.localEulerAngles = new System.Numerics.Vector3(0f, next, 0f);
                playSound = true;
            }
        }

        // Rotator: the same on its own stick, about the vertical. It hangs with the pitch and roll of the last pose
        // (held below), so a turn of its own axis is a turn of its heading: the grab goes round without limit, as the
        // column does. (Stepping its local Y and levelling it afterwards would stall it some 60° either side of the
        // booms, where the levelling takes back what the step gives.)
        float handHor = Input.GetAxis("RotationHandHor");
        _ = Input.GetAxis("RotationHandVer");
        if (unit3 != null)
        {
            if (handHor != 0f)
            {
                float heading = unit3.eulerAngles.Y;
                unit3.eulerAngles = new System.Numerics.Vector3(unit3rotX, StickStep(heading, handHor, dt), unit3rotZ);
                playSound = true;
            }

            // The rotator keeps the pitch and roll of the last pose whatever the booms do.
            var world = unit3.eulerAngles;
            if (world.X != unit3rotX) unit3.eulerAngles = new System.Numerics.Vector3(unit3rotX, world.Y, world.Z);
            world = unit3.eulerAngles;
            if (world.Z != unit3rotZ) unit3.eulerAngles = new System.Numerics.Vector3(world.X, world.Y, unit3rotZ);
        }

        if (unit1Scroll != null && unit1Scroll.pressed && unit1 != null)
            RotateTransform(unit1def - 69.7f, unit1def, unit1, unit1Scroll, false, dt);

        if (unit2Scroll != null && unit2Scroll.pressed && unit2 != null) MoveSecondBoom(unit2, unit2Scroll, dt);

        if (unit4Scroll != null && unit4Scroll.pressed)
        {
            if (unit4_top != null) RotateTransform(unit4tdef - 30f, unit4tdef, unit4_top, unit4Scroll, false, dt);
            if (unit4_bottom != null) RotateTransform(unit4bdef, unit4bdef + 30f, unit4_bottom, unit4Scroll, true, dt);
        }

        if (hydSound != null)
        {
            if (playSound && CranePanelShown())
            {
                if (!hydSound.isPlaying) hydSound.Play();
            }
            else hydSound.Stop();
        }
    }

    /// <summary>Lower and upper limits of the second boom on the first, in degrees (the loading pose stands at the top).</summary>
    public const float Boom2Min = -60f, Boom2Max = 123.5f;

    /// <summary>
    /// One frame of the second boom: like <see cref="RotateTransform(float, float, Transform, ManipulatorScrollbar, bool)"/>
    /// between -60° and 123.5°, but on the angle the boom actually stands at, taken from where it points. Its Euler
    /// reading folds over at 90° (past it, X reads mirrored with Y and Z at 180, and within a hair of it the reading
    /// loses the fold), so a reading-based step could hold the boom at 90° for ever.
    /// </summary>
    private void MoveSecondBoom(Transform unit, ManipulatorScrollbar scrollbar, float dt)
    {
        float v = scrollbar.value;
        if (v == 0.5f) return;
        var pointing = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, unit.localRotation);
        float angle = MathF.Atan2(-pointing.Y, pointing.Z) * Mathf.Rad2Deg;
        if (angle < Boom2Min - 90f) angle += 360f; // folded right back reads near -180: it lies past the top
        float next = Mathf.Lerp(angle, v < 0.5f ? Boom2Min : Boom2Max, dt * sensitivity);
        if (next == angle) return;
        unit.localEulerAngles = new System.Numerics.Vector3(next, 0f, 0f);
        playSound = true;
    }

    /// <summary>One frame of a stick-driven joint: 30° per second towards the stick's side, 0 when the stick rests.</summary>
    private static float StickStep(float angle, float axis, float dt)
    {
        if (axis > 0f) return Mathf.Lerp(angle, angle + StickRate, dt);
        if (axis < 0f) return Mathf.Lerp(angle, angle - StickRate, dt);
        return 0f;
    }

    /// <summary>True while the HUD shows the crane control panel.</summary>
    internal static bool CranePanelShown() => UIMaster.instance?.CraneUI is { activeInHierarchy: true };

    /// <summary>
    /// Moves one slider-driven joint for a frame: towards its lower limit while the slider is below the centre, its
    /// upper limit above it, covering <see cref="sensitivity"/> × dt of the remaining distance. The current reading
    /// in [0, 360) is taken within the window [minRot, minRot + 360) so negative limits work.
    /// </summary>
    public void RotateTransform(float minRot, float maxRot, Transform unit, ManipulatorScrollbar scrollbar, bool invert) =>
        RotateTransform(minRot, maxRot, unit, scrollbar, invert, Time.deltaTime);

    private void RotateTransform(float minRot, float maxRot, Transform unit, ManipulatorScrollbar scrollbar, bool invert, float dt)
    {
        float v = scrollbar.value;
        if (invert) v = 1f - v;
        var local = unit.localEulerAngles;
        if (v == 0.5f) return;
        // The reading in [0, 360) is taken as the angle nearest the joint's range: a reading of 340 with limits
        // -25..44.7 means -20, and a reading of 1 with limits 356..386 (the lower half folded for transport) means 361.
        float mid = (minRot + maxRot) / 2f;
        float c = local.X;
        while (c >= mid + 180f) c -= 360f;
        while (c < mid - 180f) c += 360f;
        float target = v < 0.5f ? minRot : maxRot;
        float next = Mathf.Lerp(c, target, dt * sensitivity);
        if (next != 0f)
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
