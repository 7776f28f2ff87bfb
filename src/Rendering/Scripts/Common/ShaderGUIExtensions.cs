using Engine;
using Engine.Rendering;

namespace Renders.Scripts.Common;

/// <summary>Material switches for UI controls and the hall code: keywords, shader passes and the opaque/transparent surface set-up.</summary>
public static class ShaderGUIExtensions
{
    private static readonly int SrcBlend = Shader.PropertyToID("_SrcBlend");
    private static readonly int DstBlend = Shader.PropertyToID("_DstBlend");
    private static readonly int ZWrite = Shader.PropertyToID("_ZWrite");
    private static readonly int Surface = Shader.PropertyToID("_Surface");
    private static readonly int QueueOffset = Shader.PropertyToID("_QueueOffset");
    private static readonly int BaseColor = Shader.PropertyToID("_BaseColor");

    public static void SetKeyword(this Material material, string keyword, bool value)
    {
        if (value) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }

    /// <summary>Switches the material's shader pass with the light-mode tag <paramref name="pass"/>.</summary>
    public static void SetPass(this Material material, string pass, bool value) => material.SetShaderPassEnabled(pass, value);

    /// <summary>Transparent (alpha blended, no depth writes, queue 3000) or opaque (queue 2000), each moved by "_QueueOffset" when the material has it.</summary>
    public static void SetTransparentStatus(this Material material, bool value)
    {
        material.SetInt(SrcBlend, (int)(value ? BlendFactor.SrcAlpha : BlendFactor.One));
        material.SetInt(DstBlend, (int)(value ? BlendFactor.OneMinusSrcAlpha : BlendFactor.Zero));
        material.SetOverrideTag("RenderType", value ? "Transparent" : "Opaque");
        material.SetInt(ZWrite, value ? 0 : 1);
        material.SetInt(Surface, value ? 1 : 0);
        var queue = value ? RenderQueue.Transparent : RenderQueue.Geometry;
        // The offset counts in whole queues, truncated toward zero.
        material.renderQueue = material.HasProperty(QueueOffset) ? queue + (int)material.GetFloat(QueueOffset) : queue;
    }

    /// <summary>The alpha of "_BaseColor"; red, green and blue stay.</summary>
    public static void SetTransparentValue(this Material material, float value)
    {
        var color = material.GetColor(BaseColor);
        color.a = value;
        material.SetColor(BaseColor, color);
    }

    public static void SetTransparent(this Material material, bool value, float alpha)
    {
        material.SetTransparentStatus(value);
        material.SetTransparentValue(alpha);
    }
}
