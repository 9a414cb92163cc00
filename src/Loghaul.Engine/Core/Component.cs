using System.Collections;

namespace Loghaul.Engine;

/// <summary>A piece of an object: data and behaviour attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to; throws when read before the component is attached.</summary>
    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The transform of this component's object.</summary>
    public Transform transform => sceneObject.transform;

    /// <summary>The name of this component's object (setting it renames the object).</summary>
    public string name { get => sceneObject.name; set => sceneObject.name = value; }

    /// <summary>The tag of this component's object.</summary>
    public string tag { get => sceneObject.tag; set => sceneObject.tag = value; }

    /// <summary>True when this component's object carries the tag <paramref name="t"/> (compared as written).</summary>
    public bool CompareTag(string t) => sceneObject.tag == t;

    /// <summary>
    /// True once <see cref="SceneObject.Destroy(Component)"/> was called on it; it leaves its object at the end of the
    /// frame.
    /// </summary>
    public bool isDestroyPending { get; internal set; }

    /// <summary>True once the component has left its object.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True once the creation call ran.</summary>
    internal bool awoken;

    internal void Bind(SceneObject owner) => _owner = owner;

    /// <summary>
    /// The first live component of type <typeparamref name="T"/> on this component's object, or null.
    /// </summary>
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    /// <summary>
    /// Every live component of type <typeparamref name="T"/> on this component's object, in the order they were added.
    /// </summary>
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or below it (depth-first), or null; inactive
    /// objects count only with <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Every component of type <typeparamref name="T"/> on this object and below it (depth-first); inactive objects
    /// count only with <paramref name="includeInactive"/>.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or one above it, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    /// <summary>Called once when the component first becomes part of an active object.</summary>
    public virtual void Awake() { }

    /// <summary>Called when the component is removed from the scene.</summary>
    public virtual void OnDestroy() { }

    /// <summary>For engine components that need to react when their object becomes active or inactive.</summary>
    internal virtual void OnObjectActiveChanged(bool active) { }

    /// <summary>True for a live component (not null and not destroyed).</summary>
    public static bool Alive(Component? c) => c != null && !c.isDestroyed && !c.isDestroyPending && !c.sceneObject.isDestroyed;
}

/// <summary>
/// A component with an enabled flag and the per-frame hooks. Hooks run in the frame order of <see cref="GameLoop"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool started;
    internal bool callbacksOn; // OnEnable ran and OnDisable has not

    /// <summary>
    /// Whether the per-frame and per-step hooks run; turning it off calls <see cref="OnDisable"/>, turning it back on
    /// <see cref="OnEnable"/> (on an active object).
    /// </summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Scene.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && !isDestroyed && sceneObject.activeInHierarchy;

    /// <summary>Called when the behaviour becomes enabled on an active object, after its creation call.</summary>
    public virtual void OnEnable() { }

    /// <summary>
    /// Called once, in the first frame the behaviour is enabled on an active object, before its first
    /// <see cref="Update"/>.
    /// </summary>
    public virtual void Start() { }

    /// <summary>
    /// Called at the start of every physics step (every <see cref="Time.FixedStep"/> seconds of scaled time), before
    /// the step itself.
    /// </summary>
    public virtual void FixedUpdate() { }

    /// <summary>Called once a frame, after the frame's physics steps.</summary>
    public virtual void Update() { }

    /// <summary>
    /// Called once a frame after every <see cref="Update"/>, routine and delayed call; cameras follow what moved here.
    /// </summary>
    public virtual void LateUpdate() { }

    /// <summary>
    /// Called when the behaviour is disabled, its object deactivated or destroyed, or the scene torn down.
    /// </summary>
    public virtual void OnDisable() { }

    /// <summary>Called on every live behaviour when the game quits, before the scene is torn down.</summary>
    public virtual void OnApplicationQuit() { }

    /// <summary>
    /// Called in the physics step in which a collider of this object (or of the body it belongs to) and
    /// <paramref name="other"/> start to overlap, one of the two a trigger.
    /// </summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>
    /// Called in every physics step after the enter step while a collider of this object (or of its body) and
    /// <paramref name="other"/> still overlap, sleeping bodies included.
    /// </summary>
    public virtual void OnTriggerStay(Collider other) { }

    /// <summary>
    /// Called in the physics step after which a collider of this object (or of its body) and <paramref name="other"/>
    /// no longer overlap; a collider that leaves the scene reports no exit.
    /// </summary>
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// Called in the physics step in which a collider of this object (or of its body) first touches another; the report
    /// has the contact points and the impact velocity.
    /// </summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// Called in every physics step after the enter step while a collider of this object (or of its body) keeps
    /// touching another.
    /// </summary>
    public virtual void OnCollisionStay(Collision collision) { }

    /// <summary>
    /// Called in the physics step after which a collider of this object (or of its body) stops touching another; the
    /// report has no contact points.
    /// </summary>
    public virtual void OnCollisionExit(Collision collision) { }

    // ---- resumable routines ----

    /// <summary>Starts a routine that runs now up to its first wait, then resumes as its waits allow.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Stops a routine this or another behaviour started; null or a finished routine is ignored.</summary>
    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    /// <summary>Stops every routine this component started; its delayed calls go on.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls the parameterless operation <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => DelayedCalls.Add(this, methodName, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => DelayedCalls.Add(this, methodName, delay, repeatRate);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);

    /// <summary>Cancels the pending delayed calls of the operation <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);

    /// <summary>True while a delayed call of the operation <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);

    /// <summary>True while any delayed call of this behaviour is pending.</summary>
    public bool IsInvoking() => DelayedCalls.IsPending(this, null);
}
