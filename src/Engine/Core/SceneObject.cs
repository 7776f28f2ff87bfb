/*
 * Ties a transform and a list of components to a world, and drives the callbacks of the behaviours
 * among them as the object is built, switched on or off, and destroyed. Construction registers the
 * object with the current world, and attaching a component fills it before any activation.
 * Activity is cached per object and pushed down the tree by RefreshActivation after a switch or a
 * new parent. While the world is building, callbacks are held back and ActivateTree runs them
 * afterwards. Destroy only queues the target for the end of World.Step, whereas DestroyImmediate
 * tears it down within the call.
 */
namespace Engine;

/// <summary>A named object in a scene: a transform, a layer, a tag and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own switch and the parent's cached result, so reading it needs no walk
    /// to the root.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;

    public SceneObject(string name, params Type[] components) : this(name, World.Require.activeScene)
    {
        // Each component is attached, and activated unless the world is building, before the next
        // is created, so an earlier type cannot find a later one during its activation.
        foreach (var type in components) AddComponent(type);
    }

    internal SceneObject(string name, Scene scene)
    {
        this.name = name;
        transform = new Transform(this);
        world = World.Require;
        this.scene = scene;
        world.Register(this);
        _activeInHierarchy = true;
    }

    internal World world { get; }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer
    {
        get => _layer;
        set { if (_layer == value) return; _layer = value; stateVersion++; }
    }

    /// <summary>Moves whenever any object's layer or activity changes (for tables kept across a frame, such as the renderers drawn).</summary>
    internal static int stateVersion { get; private set; }
    public Transform transform { get; }
    public Scene scene { get; internal set; }
    public bool isAlive { get; private set; } = true;
    internal bool destroyQueued;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> components => _components;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        // Accepts a non-public parameterless constructor; a type without a parameterless one
        // throws here, before anything is attached.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachPrepared(component, configure: null);
        return component;
    }

    /// <summary>Attaches a component whose fields are filled before its creation callback (used by scene data).</summary>
    internal void AttachPrepared(Component component, Action<Component>? configure)
    {
        EnsureAlive();
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b)
        {
            // In a playing world no behaviour is dormant; in an editing world one is unless its
            // class, or a base class, carries the attribute.
            b.dormant = !world.isPlaying && !Attribute.IsDefined(b.GetType(), typeof(RunsInEditingAttribute));
            world.Track(b);
        }
        configure?.Invoke(component);
        component.OnAttached();
        // Comes last so that activation sees filled fields and an attached component.
        if (component is Behaviour behaviour && _activeInHierarchy && !world.building) behaviour.Activate();
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in order of adding wins, and T may be an interface. A component being
        // detached is still listed but already marked destroyed, hence the check.
        foreach (var c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.destroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in transform.children)
            if (child.sceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first (this object's first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.destroyed) found.Add(t);
        foreach (var child in transform.children) child.sceneObject.CollectInChildren(found, includeInactive);
    }

    public void SetActive(bool value)
    {
        // Under an inactive parent the switch is stored, but the combined state stays false and no
        // callback runs.
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActivation();
    }

    internal void OnParentChanged()
    {
        // A child takes its parent's scene; an object that becomes a root keeps the one it had.
        if (transform.parent != null) scene = transform.parent.sceneObject.scene;
        RefreshActivation();
    }

    internal void RefreshActivation()
    {
        // A root counts its missing parent as active. With an own switch of true under an inactive
        // parent, this gives true && false = false.
        var now = _activeSelf && (transform.parent?.sceneObject._activeInHierarchy ?? true) && isAlive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        stateVersion++;
        if (world.building) return;
        // Iterates over a copy, since callbacks may add or remove components.
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour b) continue;
            if (now) b.Activate();
            else b.TurnOff();
        }
        // Children come after this object's flag is set, because each reads its parent's flag.
        foreach (var child in transform.children.ToArray()) child.sceneObject.RefreshActivation();
    }

    /// <summary>Runs creation and enable callbacks for a tree built without them (scene data, templates).</summary>
    internal void ActivateTree()
    {
        if (!_activeInHierarchy) return;
        foreach (var c in _components.ToArray())
            if (c is Behaviour b) b.Activate();
        foreach (var child in transform.children.ToArray()) child.sceneObject.ActivateTree();
    }

    internal void DestroyNow()
    {
        if (!isAlive) return;
        // Children go first, and from a copy: each one detaches itself from this transform's list
        // as it dies.
        foreach (var child in transform.children.ToArray()) child.sceneObject.DestroyNow();
        foreach (var c in _components.ToArray()) DestroyComponentNow(c);
        // Both flags must be false before the detach below, which calls RefreshActivation: a dead
        // object then compares false with false and returns, rather than switching on as a new
        // root.
        isAlive = false;
        _activeInHierarchy = false;
        stateVersion++;
        transform.SetParent(null, keepWorld: false);
        world.Unregister(this);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            b.RunDestroy();
            // Tells World.Compact to scan for destroyed behaviours at the end of the frame.
            world.behaviourDestroyed = true;
        }
        // Marked before OnDetached, so lookups made from there skip this component although it is
        // still listed.
        c.destroyed = true;
        c.OnDetached();
        _components.Remove(c);
    }

    private void EnsureAlive()
    {
        if (!isAlive) throw new InvalidOperationException($"Scene object '{name}' has been destroyed.");
    }

    public override string ToString() => name;

    // ---- statics over the current world ----

    /// <summary>Finds an active object by name; a path "a/b" walks children from a root named "a".</summary>
    public static SceneObject? Find(string name) => World.Require.Find(name);

    /// <summary>Every live object, inactive ones included.</summary>
    public static IReadOnlyList<SceneObject> FindAll() => World.Require.AllObjects();

    public static bool IsAlive(SceneObject? o) => o != null && o.isAlive;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        // Repeated requests for one object are queued once. A request made while the queue is
        // being run waits for the next frame's run.
        if (o != null && o.isAlive) o.world.QueueDestroy(o);
    }

    public static void Destroy(Component? c)
    {
        if (c != null && c.isAlive) c.sceneObject.world.QueueDestroy(c);
    }

    public static void DestroyImmediate(SceneObject? o) => o?.DestroyNow();

    public static void DestroyImmediate(Component? c)
    {
        if (c != null && c.isAlive) c.sceneObject.DestroyComponentNow(c);
    }

    /// <summary>Copies a live object tree under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        ObjectCloner.Clone(original.world, original, parent);

    /// <summary>Keeps a root object (and its children) across single scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject o)
    {
        // Unloading judges root objects by their scene and destroys their children with them, so a
        // child can only be kept by keeping its whole tree.
        if (o.transform.parent != null) o = o.transform.root.sceneObject;
        o.world.MoveToKept(o);
    }
}
