using Engine;
using Engine.Rendering.Pipeline;

namespace Renders.Scripts.Common;

/// <summary>A debug probe: every 30th call logs a camera's opaque-texture option and whether its pipeline data is enabled.</summary>
internal class TempCheckCameraInfo
{
    /// <summary>The lobby's UI camera, which the probe leaves out.</summary>
    internal const string SkippedCamera = "UICamera";

    public int c;

    public void Check(PipelineCameraData data)
    {
        var n = c;
        c++;
        if (n % 30 != 0 || data.name == SkippedCamera) return;
        Log.Info(string.Format("name:{0}\nOpaqueText:{1}\nenable:{2}", data.name, data.requiresColorOption, data.enabled));
    }
}
