namespace Engine.Rendering;

/// <summary>
/// Every attached renderer, camera and light, for the pipeline's per-frame walk. Components join when
/// attached and leave when destroyed; enabled flags and activity are judged when a frame is drawn.
/// </summary>
internal static class RenderObjects
{
    public static readonly List<Renderer> renderers = [];
    /// <summary>The skinned ones among <see cref="renderers"/>, in the same order.</summary>
    public static readonly List<SkinnedMeshRenderer> skinned = [];
    public static readonly List<Camera> cameras = [];
    public static readonly List<Light> lights = [];

    /// <summary>Moves whenever the renderers change in what decides whether and how they are drawn (joining, leaving, enabled, shadow casting).</summary>
    public static int version { get; private set; }

    public static void Changed() => version++;

    public static void Add<T>(List<T> list, T item) where T : class
    {
        list.Add(item);
        version++;
    }

    public static void Remove<T>(List<T> list, T item) where T : class
    {
        var i = list.IndexOf(item);
        if (i >= 0) list.RemoveAt(i);
        version++;
    }
}
