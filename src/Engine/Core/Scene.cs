namespace Engine;

/// <summary>A loaded scene: its root objects. The world also keeps a scene for objects kept across loads.</summary>
public sealed class Scene
{
    internal Scene(string name) => this.name = name;

    public string name { get; }
    public bool isLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> rootObjects =>
        World.Require.AllObjects().Where(o => o.scene == this && o.transform.parent == null).ToArray();

    public override string ToString() => name;
}
