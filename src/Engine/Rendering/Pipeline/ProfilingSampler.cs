namespace Engine.Rendering.Pipeline;

/// <summary>A named profiling marker; scopes with it show as begin/end pairs in the command list.</summary>
public sealed class ProfilingSampler(string name)
{
    public string name { get; } = name;
    public override string ToString() => name;
}
