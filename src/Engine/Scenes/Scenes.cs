using System.Text.Json;

namespace Engine;

/// <summary>
/// Loads scenes stored as data, single (replacing all but objects kept across loads) or additive.
/// Names resolve through the registered sources, then the packaged resource "Scenes/&lt;name&gt;".
/// </summary>
public static class Scenes
{
    private static readonly List<Func<string, SceneData?>> _sources = [];

    /// <summary>Adds a place scenes can come from (a package manager, a test); newest first.</summary>
    public static void AddSource(Func<string, SceneData?> source)
    {
        lock (_sources) _sources.Insert(0, source);
    }

    public static void RemoveSource(Func<string, SceneData?> source)
    {
        lock (_sources) _sources.Remove(source);
    }

    public static SceneLoadOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation();
        var world = World.Require;
        world.HandOver(() =>
        {
            var data = Find(name);
            if (data == null)
            {
                Log.Error($"[Scenes] scene '{name}' not found");
                op.Finish(null, $"scene '{name}' not found");
                return;
            }
            op.Finish(Build(world, data, mode), null);
        });
        return op;
    }

    public static SceneLoadOperation LoadAsync(SceneData data, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation();
        var world = World.Require;
        world.HandOver(() => op.Finish(Build(world, data, mode), null));
        return op;
    }

    /// <summary>Builds a scene at once: the app's first scene.</summary>
    public static Scene LoadNow(SceneData data, SceneLoadMode mode = SceneLoadMode.Single) => Build(World.Require, data, mode);

    private static Scene Build(World world, SceneData data, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single) world.UnloadAllScenes();
        var scene = new Scene(data.name);
        world.AddScene(scene);
        if (mode == SceneLoadMode.Single) world.activeScene = scene;
        SceneBuilder.Build(world, scene, data.objects, parent: null);
        return scene;
    }

    private static SceneData? Find(string name)
    {
        Func<string, SceneData?>[] sources;
        lock (_sources) sources = _sources.ToArray();
        foreach (var source in sources)
            if (source(name) is { } found) return found;
        var res = PackagedResources.Exists($"Scenes/{name}") ? PackagedResources.LoadText($"Scenes/{name}") : null;
        if (res == null) return null;
        try { return SceneData.Parse(res.text); }
        catch (JsonException e)
        {
            Log.Error($"[Scenes] scene '{name}' is not valid scene data: {e.Message}");
            return null;
        }
    }
}
