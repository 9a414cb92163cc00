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

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";

    /// <summary>Layer index for renderers and cameras that filter by layer (0 is the default).</summary>
    public int layer { get; set; }

    public Transform transform { get; }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>True once <see cref="Destroy(SceneObject)"/> was called; the object leaves the scene at the end of the frame.</summary>
    public bool isDestroyPending { get; internal set; }

    /// <summary>True once the object has left the scene.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool survivesSceneLoad { get; internal set; }

    public IReadOnlyList<Component> components => _components;

    public bool CompareTag(string t) => tag == t;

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

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.isDestroyed).OfType<T>().ToArray();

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

    public static SceneObject[] FindAllWithTag(string tag) => Scene.FindAllWithTag(tag).ToArray();

    /// <summary>Every live component of type <typeparamref name="T"/> on active objects (or all objects).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Scene.FindObjectsOfType<T>(includeInactive);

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

    public override string ToString() => $"SceneObject({name})";
}
