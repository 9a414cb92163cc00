using System.Collections;

namespace Loghaul.Engine;

/// <summary>A piece of an object: data and behaviour attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform transform => sceneObject.transform;
    public string name { get => sceneObject.name; set => sceneObject.name = value; }
    public string tag { get => sceneObject.tag; set => sceneObject.tag = value; }
    public bool CompareTag(string t) => sceneObject.tag == t;

    public bool isDestroyPending { get; internal set; }
    public bool isDestroyed { get; internal set; }

    /// <summary>True once the creation call ran.</summary>
    internal bool awoken;

    internal void Bind(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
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

    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnApplicationQuit() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    // ---- resumable routines ----

    /// <summary>Starts a routine that runs now up to its first wait, then resumes as its waits allow.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    /// <summary>Stops every routine this component started; its delayed calls go on.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls the parameterless operation <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => DelayedCalls.Add(this, methodName, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => DelayedCalls.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke() => DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);
    public bool IsInvoking() => DelayedCalls.IsPending(this, null);
}
