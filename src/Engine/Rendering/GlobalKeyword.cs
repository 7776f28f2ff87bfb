namespace Engine.Rendering;

/// <summary>A handle to a global shader keyword, made once and switched by command buffers or <see cref="Shader"/>.</summary>
public readonly record struct GlobalKeyword(string name)
{
    public static GlobalKeyword Create(string name) => new(name);
    public override string ToString() => name;
}
