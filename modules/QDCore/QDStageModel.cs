using Engine;
using Engine.Rendering;
using QDMain;

namespace QDCore;

/// <summary>
/// Gives the renderer on its object a mesh and materials from the hall's packages, by asset path, when the
/// stage is built. Assets loaded once are shared by every model that names them.
/// </summary>
public sealed class QDStageModel : Behaviour
{
    private static readonly Dictionary<string, Mesh?> _meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Material?> _materials = new(StringComparer.Ordinal);

    public string mesh = "";
    public string[] materials = [];

    protected override void OnCreate()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer == null)
        {
            Log.Error("[QDStageModel] no renderer on " + name);
            return;
        }
        var m = LoadMesh(mesh);
        if (renderer is MeshRenderer mr) mr.mesh = m;
        else if (renderer is SkinnedMeshRenderer smr) smr.sharedMesh = m;
        renderer.sharedMaterials = materials.Select(LoadMaterial).ToArray();
    }

    private static Mesh? LoadMesh(string path)
    {
        if (_meshes.TryGetValue(path, out var cached)) return cached;
        using var handle = AssetsManager.Instance.LoadAssetSync<MeshAsset>(path);
        var asset = handle.GetAssetObject<MeshAsset>();
        var mesh = asset == null ? null : Mesh.FromAsset(asset);
        if (mesh == null) Log.Error("[QDStageModel] mesh not found:" + path);
        return _meshes[path] = mesh;
    }

    internal static Material? LoadMaterial(string path)
    {
        if (_materials.TryGetValue(path, out var cached)) return cached;
        using var handle = AssetsManager.Instance.LoadAssetSync<MaterialAsset>(path);
        var asset = handle.GetAssetObject<MaterialAsset>();
        var material = asset == null ? null : Material.FromAsset(asset);
        if (material == null) Log.Error("[QDStageModel] material not found:" + path);
        return _materials[path] = material;
    }

    /// <summary>Forgets the shared assets (the stage was closed; a reload brings them back).</summary>
    public static void Forget()
    {
        _meshes.Clear();
        _materials.Clear();
    }
}
