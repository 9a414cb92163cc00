using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// An object in the scene: a name, a tag, a transform in the hierarchy and a list of components. Objects are found by
/// name or tag, deactivated with <see cref="SetActive"/>, and destroyed at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    /// <summary>Creates an active object at the origin, under <paramref name="parent"/> if one is given (keeping local pose zero).</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        Scene.Register(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    /// <summary>The object's name; look-ups by name and path compare it as written.</summary>
    public string name { get; set; }

    /// <summary>The object's tag ("Untagged" unless set); look-ups by tag compare it as written.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>Layer index for renderers and cameras that filter by layer (0 is the default).</summary>
    public int layer { get; set; }

    /// <summary>The object's pose in the hierarchy; every object has one.</summary>
    public Transform transform { get; }

    /// <summary>The object's own active flag, whatever its parents are.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when the object and every object above it are active: only then do its behaviours run.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>True once <see cref="Destroy(SceneObject)"/> was called; the object leaves the scene at the end of the frame.</summary>
    public bool isDestroyPending { get; internal set; }

    /// <summary>True once the object has left the scene.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool survivesSceneLoad { get; internal set; }

    /// <summary>
    /// The object's components in the order they were added, destroyed ones included until the end of the frame.
    /// </summary>
    public IReadOnlyList<Component> components => _components;

    /// <summary>True when the object carries the tag <paramref name="t"/> (compared as written).</summary>
    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Activates or deactivates the object; its behaviours and those of the objects below it get their enable or
    /// disable calls.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        ActiveChanged(was);
    }

    internal void OnParentChanged() { }

    /// <summary>Recomputes the effective activity of this subtree and fires the enable or disable hooks that follow.</summary>
    internal void ActiveChanged(bool wasActiveInHierarchy)
    {
        var p = transform.parent;
        bool now = _activeSelf && (p == null || p.sceneObject._activeInHierarchy);
        if (now == wasActiveInHierarchy && now == _activeInHierarchy)
        {
            // Still propagate to children whose state may depend on a changed parent.
            return;
        }
        _activeInHierarchy = now;
        if (now) Scene.OnActivated(this);
        else Scene.OnDeactivated(this);
        foreach (var c in transform.children.ToArray())
        {
            var child = c.sceneObject;
            bool childWas = child._activeInHierarchy;
            child.ActiveChanged(childWas);
        }
    }

    // ---- components ----

    /// <summary>
    /// Adds a new component. Its creation and enable calls run now on an active object, when a batch closes inside one,
    /// or when the object becomes active.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component and lets <paramref name="init"/> set its fields before its creation call runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        using (Scene.Batch())
        {
            Attach(c);
            init(c);
        }
        return c;
    }

    private void Attach(Component c)
    {
        if (isDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        c.Bind(this);
        _components.Add(c);
        Scene.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>The first live component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Whether this object has a live component of type <typeparamref name="T"/>, handing it out in
    /// <paramref name="component"/>.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Every live component of type <typeparamref name="T"/> on this object, in the order they were added.
    /// </summary>
    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.isDestroyed).OfType<T>().ToArray();

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or below it (depth-first), or null; inactive
    /// objects count only with <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every component of type <typeparamref name="T"/> on this object and below it (depth-first); inactive objects
    /// count only with <paramref name="includeInactive"/>.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        list.AddRange(GetComponents<T>());
        foreach (var child in transform.children)
            child.sceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or one above it, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- scene-wide look-ups and lifetime ----

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name) => Scene.Find(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Scene.FindAllWithTag(tag).FirstOrDefault();

    /// <summary>Every active object with this tag; walks the whole scene.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => Scene.FindAllWithTag(tag).ToArray();

    /// <summary>Every live component of type <typeparamref name="T"/> on active objects (or all objects).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectsOfType<T>(includeInactive);

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on active objects (or on all with
    /// <paramref name="includeInactive"/>), or null; walks the whole scene.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    /// <summary>Marks the object and its children for removal at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.isDestroyPending) return;
        MarkPending(obj);
        Scene.QueueDestroy(obj);
    }

    /// <summary>The whole subtree counts as going from the moment it is destroyed, so look-ups can skip it.</summary>
    private static void MarkPending(SceneObject obj)
    {
        obj.isDestroyPending = true;
        foreach (var child in obj.transform.children) MarkPending(child.sceneObject);
    }

    /// <summary>Marks a component for removal at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.isDestroyPending) return;
        component.isDestroyPending = true;
        Scene.QueueDestroy(component);
    }

    /// <summary>Keeps the object (a root) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        obj.transform.root.sceneObject.survivesSceneLoad = true;
    }

    /// <summary>True for a live object (not null, not destroyed and not pending destruction).</summary>
    public static bool Alive(SceneObject? obj) => obj != null && !obj.isDestroyed && !obj.isDestroyPending;

    /// <summary>Creates a copy of a template at a world pose, under a parent when one is given.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    /// <summary>The object's name, for logs and the debugger.</summary>
    public override string ToString() => $"SceneObject({name})";
}
