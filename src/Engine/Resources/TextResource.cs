using System.Text;

namespace Engine;

/// <summary>A packaged text resource: its bytes and their UTF-8 text.</summary>
public sealed class TextResource(string name, byte[] bytes)
{
    private string? _text;

    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;
    public string text => _text ??= Encoding.UTF8.GetString(bytes);
}
