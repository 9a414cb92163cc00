namespace Loghaul.Engine;

/// <summary>
/// The live scene: every object, the behaviours whose hooks run, the queue of first-frame calls and the objects
/// waiting for removal at the end of the frame. One scene is live at a time.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> Objects = [];
    private static readonly List<Behaviour> Live = [];
    private static Behaviour[] _liveSnapshot = [];
    private static bool _liveDirty;
    private static readonly List<Behaviour> StartQueue = [];
    private static readonly List<Component> PendingActivation = [];
    private static readonly List<object> DestroyQueue = [];
    private static int _batchDepth;

    /// <summary>Every object in the scene, active or not, in creation order.</summary>
    public static IReadOnlyList<SceneObject> AllObjects => Objects;

    /// <summary>Raised after a component or object left the scene (engine systems drop what they hold for it).</summary>
    internal static event Action<Component>? ComponentRemoved;

    internal static void Register(SceneObject obj) => Objects.Add(obj);

    /// <summary>
    /// Defers creation and enable calls until the returned scope closes, so a builder can create a whole subtree and
    /// link its fields before any component runs. Scopes nest; calls run in the order the components were added.
    /// </summary>
    public static IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope();
    }

    private sealed class BatchScope : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--_batchDepth > 0) return;
            while (PendingActivation.Count > 0)
            {
                var pending = PendingActivation.ToArray();
                PendingActivation.Clear();
                foreach (var c in pending) Activate(c);
            }
        }
    }

    /// <summary>
    /// Counts changes of which components the scene's objects hold and which objects are active, so that systems
    /// can keep what they worked out from them (the physics' report receivers) until it changes.
    /// </summary>
    internal static int structureVersion { get; private set; }

    internal static void OnComponentAdded(Component c)
    {
        structureVersion++;
        if (!c.sceneObject.activeInHierarchy) return;
        if (_batchDepth > 0) PendingActivation.Add(c);
        else Activate(c);
    }

    internal static void OnActivated(SceneObject obj)
    {
        structureVersion++;
        foreach (var c in obj.components.ToArray())
        {
            if (_batchDepth > 0) PendingActivation.Add(c);
            else Activate(c);
        }
    }

    internal static void OnDeactivated(SceneObject obj)
    {
        structureVersion++;
        foreach (var c in obj.components.ToArray())
        {
            if (c is Behaviour b)
            {
                DisableCallbacks(b);
                Routines.StopAll(b);
            }
            if (c.awoken) Safe(c, () => c.OnObjectActiveChanged(false));
        }
    }

    private static void Activate(Component c)
    {
        var obj = c.sceneObject;
        if (c.isDestroyed || obj.isDestroyed || !obj.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Safe(c, c.Awake);
            if (c.isDestroyed || !obj.activeInHierarchy) return;
        }
        Safe(c, () => c.OnObjectActiveChanged(true));
        if (c is Behaviour b && b.enabled) EnableCallbacks(b);
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.awoken || b.isDestroyed || !b.sceneObject.activeInHierarchy) return;
        if (b.enabled) EnableCallbacks(b);
        else DisableCallbacks(b);
    }

    private static void EnableCallbacks(Behaviour b)
    {
        if (b.callbacksOn) return;
        b.callbacksOn = true;
        Live.Add(b);
        _liveDirty = true;
        Safe(b, b.OnEnable);
        if (!b.started && !StartQueue.Contains(b)) StartQueue.Add(b);
    }

    private static void DisableCallbacks(Behaviour b)
    {
        if (!b.callbacksOn) return;
        b.callbacksOn = false;
        Live.Remove(b);
        _liveDirty = true;
        Safe(b, b.OnDisable);
    }

    /// <summary>The behaviours whose hooks run this frame, in the order they were enabled.</summary>
    internal static Behaviour[] LiveBehaviours
    {
        get
        {
            if (_liveDirty)
            {
                _liveSnapshot = Live.ToArray();
                for (int h = 0; h < HookCount; h++) _hookSnapshots[h] = null;
                _liveDirty = false;
            }
            return _liveSnapshot;
        }
    }

    /// <summary>The per-step and per-frame hooks the loop calls on every live behaviour.</summary>
    internal enum FrameHook { FixedUpdate, Update, LateUpdate }

    private const int HookCount = 3;
    private static readonly Behaviour[]?[] _hookSnapshots = new Behaviour[HookCount][];
    private static readonly Dictionary<Type, int> HookOverrides = [];

    /// <summary>
    /// Calls one hook on every live behaviour whose class overrides it, in the order they were enabled; a behaviour
    /// switched off by an earlier one in the same pass is skipped. A hook that throws is logged and the pass goes on.
    /// </summary>
    internal static void RunHook(FrameHook hook)
    {
        var list = HookSnapshot(hook);
        foreach (var b in list)
        {
            if (!b.callbacksOn) continue;
            try
            {
                switch (hook)
                {
                    case FrameHook.FixedUpdate: b.FixedUpdate(); break;
                    case FrameHook.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Error($"{b.GetType().Name} on '{SafeName(b)}' threw: {ex}");
            }
        }
    }

    /// <summary>The live behaviours whose class overrides the hook, worked out again when the live set changed.</summary>
    private static Behaviour[] HookSnapshot(FrameHook hook)
    {
        var live = LiveBehaviours;
        return _hookSnapshots[(int)hook] ??= Overriding(live, 1 << (int)hook);
    }

    private static Behaviour[] Overriding(Behaviour[] live, int bit) =>
        Array.FindAll(live, b => (Overrides(b.GetType()) & bit) != 0);

    /// <summary>Which of the frame hooks a behaviour class overrides, one bit per <see cref="FrameHook"/>.</summary>
    private static int Overrides(Type t)
    {
        if (HookOverrides.TryGetValue(t, out int mask)) return mask;
        foreach (var (hook, name) in new[] { (FrameHook.FixedUpdate, nameof(Behaviour.FixedUpdate)), (FrameHook.Update, nameof(Behaviour.Update)), (FrameHook.LateUpdate, nameof(Behaviour.LateUpdate)) })
            if (t.GetMethod(name, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) mask |= 1 << (int)hook;
        HookOverrides[t] = mask;
        return mask;
    }

    internal static void RunStarts()
    {
        while (StartQueue.Count > 0)
        {
            var queue = StartQueue.ToArray();
            StartQueue.Clear();
            foreach (var b in queue)
            {
                if (b.started || !b.callbacksOn) continue;
                b.started = true;
                Safe(b, b.Start);
            }
        }
    }

    internal static void QueueDestroy(object item) => DestroyQueue.Add(item);

    /// <summary>True while something destroyed this frame waits for the end of the frame to go.</summary>
    internal static bool destroysQueued => DestroyQueue.Count > 0;

    /// <summary>Removes the objects and components destroyed during the frame.</summary>
    internal static void FlushDestroyed()
    {
        while (DestroyQueue.Count > 0)
        {
            var items = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var item in items)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
    }

    /// <summary>Removes an object and its subtree at once, running the disable and destroy hooks.</summary>
    public static void DestroyImmediate(SceneObject obj)
    {
        obj.isDestroyPending = true;
        DestroyNow(obj);
    }

    private static void DestroyNow(SceneObject obj)
    {
        if (obj.isDestroyed) return;
        var subtree = new List<SceneObject>();
        Collect(obj, subtree);
        foreach (var o in subtree)
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b) DisableCallbacks(b);
        foreach (var o in subtree)
        {
            o.isDestroyPending = true;
            foreach (var c in o.components.ToArray()) EndComponent(c);
            o.isDestroyed = true;
            Objects.Remove(o);
        }
        obj.transform.Detach();
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.isDestroyed) return;
        if (c is Behaviour b) DisableCallbacks(b);
        EndComponent(c);
        c.sceneObject.RemoveComponent(c);
    }

    private static void EndComponent(Component c)
    {
        if (c.isDestroyed) return;
        structureVersion++;
        c.isDestroyPending = true;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            DelayedCalls.Cancel(b, null);
            StartQueue.Remove(b);
        }
        if (c.awoken) Safe(c, c.OnDestroy);
        c.isDestroyed = true;
        ComponentRemoved?.Invoke(c);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.transform.children) Collect(child.sceneObject, into);
    }

    /// <summary>Destroys every object at once; with <paramref name="keepSurvivors"/> the objects kept across scene loads stay.</summary>
    internal static void Clear(bool keepSurvivors)
    {
        FlushDestroyed();
        foreach (var root in Objects.Where(o => o.transform.parent == null).ToArray())
        {
            if (keepSurvivors && root.survivesSceneLoad) continue;
            DestroyNow(root);
        }
        PendingActivation.Clear();
        if (!keepSurvivors)
        {
            Objects.Clear();
            Live.Clear();
            StartQueue.Clear();
            DestroyQueue.Clear();
            _liveDirty = true;
            _batchDepth = 0;
        }
    }

    internal static void QuitAll()
    {
        foreach (var b in LiveBehaviours) Safe(b, b.OnApplicationQuit);
        Clear(keepSurvivors: false);
    }

    // ---- look-ups ----

    internal static SceneObject? Find(string name)
    {
        foreach (var o in Objects)
            if (o.name == name && o.activeInHierarchy && !o.isDestroyed) return o;
        return null;
    }

    internal static IEnumerable<SceneObject> FindAllWithTag(string tag)
    {
        foreach (var o in Objects.ToArray())
            if (o.tag == tag && o.activeInHierarchy && !o.isDestroyed) yield return o;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in Objects)
        {
            if (o.isDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.isDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Runs a hook, logging instead of crashing when it throws: one faulty component must not stop the game.</summary>
    internal static void Safe(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception ex)
        {
            EngineLog.Error($"{c.GetType().Name} on '{SafeName(c)}' threw: {ex}");
        }
    }

    /// <summary>As <see cref="Safe(Component, Action)"/>, for a hook taking an argument (no closure to allocate).</summary>
    internal static void Safe<T>(Behaviour b, T arg, Action<Behaviour, T> hook)
    {
        try { hook(b, arg); }
        catch (Exception ex)
        {
            EngineLog.Error($"{b.GetType().Name} on '{SafeName(b)}' threw: {ex}");
        }
    }

    private static string SafeName(Component c)
    {
        try { return c.name; }
        catch (InvalidOperationException) { return "?"; }
    }
}
