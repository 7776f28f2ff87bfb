namespace Engine;

/// <summary>A scene load in progress; it completes in a later frame with the loaded <see cref="scene"/>.</summary>
public sealed class SceneLoadOperation : PendingOperation
{
    public Scene? scene { get; private set; }
    public string? error { get; private set; }

    internal void Finish(Scene? loaded, string? failure)
    {
        scene = loaded;
        error = failure;
        Complete();
    }
}
