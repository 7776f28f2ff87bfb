namespace Engine;

/// <summary>Something attached to a scene object. Behaviours add callbacks; plain components hold data.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform transform => sceneObject.transform;
    public string name => sceneObject.name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool isAlive => _owner != null && !destroyed && _owner.isAlive;

    internal bool destroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Liveness test: a destroyed component or a null reference both count as gone.</summary>
    public static bool IsAlive(Component? c) => c != null && c.isAlive;

    internal virtual void OnAttached() { }
    internal virtual void OnDetached() { }
}
