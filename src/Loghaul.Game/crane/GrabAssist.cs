using Loghaul.Engine;

/// <summary>
/// The grab's hold on a log, in the physics that makes the crane's bodies follow its parts. While the grab slider is
/// held to close and both halves touch the same log, the log is welded to the grab head and stops colliding with the
/// grab (a kinematic grab cannot squeeze a log without spitting it out); as soon as the slider opens the grab, or the
/// log is torn away from the head, the weld goes and the log falls free. The crane's own rules never touch the log.
/// </summary>
public class GrabAssist : Behaviour
{
    public Manipulator? crane;
    public Rigidbody? head;
    public Rigidbody? upperHalf;
    public Rigidbody? lowerHalf;

    /// <summary>A held log torn this far from where it was welded is let go.</summary>
    public const float TearGap = 0.08f;

    private readonly GrabContacts?[] _contacts = new GrabContacts?[2];
    private PhysicsJoint? _weld;
    private Rigidbody? _held;

    /// <summary>The log the grab holds now, or null.</summary>
    public Rigidbody? held => _weld is { isValid: true } ? _held : null;

    public override void Start()
    {
        _contacts[0] = upperHalf?.sceneObject.GetComponent<GrabContacts>() ?? upperHalf?.sceneObject.AddComponent<GrabContacts>();
        _contacts[1] = lowerHalf?.sceneObject.GetComponent<GrabContacts>() ?? lowerHalf?.sceneObject.AddComponent<GrabContacts>();
    }

    public override void OnDisable() => Release();

    public override void FixedUpdate()
    {
        var slider = crane?.unit4Scroll;
        bool closing = slider is { pressed: true, value: < 0.5f };
        bool opening = slider is { pressed: true, value: > 0.5f };

        if (_weld != null)
        {
            if (opening || !_weld.isValid || _weld.gap > TearGap || _held == null || !Component.Alive(_held)) Release();
            return;
        }
        if (!closing || head == null || _contacts[0] == null || _contacts[1] == null) return;
        foreach (var log in _contacts[0]!.touching)
        {
            if (!_contacts[1]!.touching.Contains(log) || !Component.Alive(log) || log.isKinematic) continue;
            Hold(log);
            return;
        }
    }

    private void Hold(Rigidbody log)
    {
        var world = PhysicsWorld.Current;
        _weld = world.CreateWeld(head!, log);
        if (_weld == null) return;
        _held = log;
        SetCollisions(log, ignore: true);
    }

    /// <summary>Lets go of the held log, if any.</summary>
    public void Release()
    {
        if (_weld != null && _weld.isValid) _weld.Remove();
        _weld = null;
        if (_held != null && Component.Alive(_held)) SetCollisions(_held, ignore: false);
        _held = null;
    }

    private void SetCollisions(Rigidbody log, bool ignore)
    {
        foreach (var part in new[] { head, upperHalf, lowerHalf })
            if (part != null && Component.Alive(part)) Physics.IgnoreCollision(part, log, ignore);
    }
}

/// <summary>Keeps the logs one half of the grab touches (bodies of pieces tagged "Cargo").</summary>
public class GrabContacts : Behaviour
{
    public readonly HashSet<Rigidbody> touching = [];

    public override void OnCollisionEnter(Collision c) => Touch(c, true);
    public override void OnCollisionStay(Collision c) => Touch(c, true);
    public override void OnCollisionExit(Collision c) => Touch(c, false);

    private void Touch(Collision c, bool on)
    {
        var rb = c.rigidbody;
        if (rb == null || !c.collider.CompareTag("Cargo") && !rb.CompareTag("Cargo")) return;
        if (on) touching.Add(rb);
        else touching.Remove(rb);
    }
}
