using System.Text;

namespace Engine;

/// <summary>
/// The base of every object loaded from a bundle: a name, a kind and the stored bytes. Scenes, templates
/// and data assets hold JSON text. A destroyed object is gone for its holders (its bytes are dropped).
/// </summary>
public abstract class AssetObject
{
    private byte[] _bytes;
    private string? _text;

    protected AssetObject(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes;
    }

    public string name { get; }
    public abstract eAssetKind kind { get; }
    public byte[] bytes => _bytes;
    public string text => _text ??= Encoding.UTF8.GetString(_bytes);
    public bool isDestroyed { get; private set; }

    public void Destroy()
    {
        isDestroyed = true;
        _bytes = [];
        _text = null;
    }

    /// <summary>True for a live object; false for none or a destroyed one.</summary>
    public static bool IsAlive(AssetObject? o) => o is { isDestroyed: false };

    public static AssetObject Create(eAssetKind kind, string name, byte[] bytes) => kind switch
    {
        eAssetKind.Text => new TextAsset(name, bytes),
        eAssetKind.Texture => new TextureAsset(name, bytes),
        eAssetKind.Scene => new SceneAsset(name, bytes),
        eAssetKind.Template => new TemplateAsset(name, bytes),
        eAssetKind.Data => new DataAsset(name, bytes),
        eAssetKind.Material => new MaterialAsset(name, bytes),
        eAssetKind.Shader => new ShaderAsset(name, bytes),
        eAssetKind.Mesh => new MeshAsset(name, bytes),
        eAssetKind.Clip => new ClipAsset(name, bytes),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind"),
    };

    public override string ToString() => $"{name} ({kind})";
}
