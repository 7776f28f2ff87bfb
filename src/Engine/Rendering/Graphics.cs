using Engine.Rendering.Pipeline;

namespace Engine.Rendering;

/// <summary>
/// The frame's command lists. The pipeline records into <see cref="currentFrame"/> in the world's rendering
/// phase (global shader changes made earlier in the frame are already in it); the window host replays it
/// on the GPU in the same phase; at the end of the frame it becomes <see cref="lastFrame"/>, which tests read.
/// </summary>
public static class Graphics
{
    private static CommandList _current = new();
    private static CommandList _last = new();

    public static CommandList currentFrame => _current;
    public static CommandList lastFrame => _last;

    private static bool _invertCulling;

    internal static void RecordGlobal(in RenderCommand command) => _current.Add(command);

    /// <summary>Swaps front and back faces for what is drawn while set (a mirrored camera keeps its front faces).</summary>
    public static bool invertCulling
    {
        get => _invertCulling;
        set
        {
            _invertCulling = value;
            _current.Add(new RenderCommand { kind = RenderCommandKind.SetInvertCulling, flag = value, stateBlock = -1 });
        }
    }

    /// <summary>Records every camera of the frame (called by the world before its rendering event).</summary>
    internal static void RenderFrame() => RenderPipeline.RenderFrame();

    /// <summary>Ends the frame: the recorded list becomes the last frame's.</summary>
    internal static void EndFrame()
    {
        (_last, _current) = (_current, _last);
        _last.DropLeftovers();
        _current.Reuse();
    }

    /// <summary>A fresh start for rendering: no recorded commands, no shader globals, empty pools, the pipeline's features disposed, default settings.</summary>
    public static void ResetAll()
    {
        RenderPipeline.Reset();
        _invertCulling = false;
        _current.Clear();
        _last.Clear();
        Shader.ResetGlobalState();
        CommandBufferPool.Clear();
        RenderTexturePool.shared.Clear();
        GraphicsSettings.Reset();
        QualitySettings.Reset();
        RenderSettings.Reset();
        GraphicsDevice.Reset();
    }
}
