/*
 * Carries any kind of frame command in one struct, with kind telling a reader which of the shared
 * fields to look at. The factories build the global-state commands, which Shader's setters hand to
 * Graphics.RecordGlobal just after updating ShaderGlobals. Fields a command doesn't use keep their
 * default values.
 */
using System.Numerics;
using Engine.Rendering.Pipeline;

namespace Engine.Rendering;

/// <summary>
/// One recorded command. A flat value, so the frame's list grows without allocating; which fields count
/// depends on <see cref="kind"/> (see <see cref="RenderCommandKind"/>).
/// </summary>
public struct RenderCommand
{
    public RenderCommandKind kind;
    /// <summary>
    /// Id from Shader.PropertyToID, numbered by first request in this process, so it must not be
    /// stored between runs.
    /// </summary>
    public int propertyId;
    public int intValue;
    public bool flag;
    public ClearFlag clearFlags;
    public Color color;
    public Vector4 vector;
    public Rect rect;
    public Matrix4x4 matrix;
    public Matrix4x4 matrix2;
    public Texture? texture;
    public Texture? texture2;
    public Mesh? mesh;
    public Material? material;
    public ShaderPass? shaderPass;
    public Renderer? renderer;
    public Camera? camera;
    public string? text;
    /// <summary>Index of the draw's render-state override in its list's blocks, or -1.</summary>
    public int stateBlock;

    /// <summary>
    /// The float travels in vector.X. stateBlock needs its explicit -1 because an unset field would
    /// be 0, a valid block index.
    /// </summary>
    public static RenderCommand GlobalFloat(int id, float v) => new() { kind = RenderCommandKind.SetGlobalFloat, propertyId = id, vector = new Vector4(v, 0, 0, 0), stateBlock = -1 };
    public static RenderCommand GlobalVector(int id, Vector4 v) => new() { kind = RenderCommandKind.SetGlobalVector, propertyId = id, vector = v, stateBlock = -1 };
    public static RenderCommand GlobalMatrix(int id, in Matrix4x4 m) => new() { kind = RenderCommandKind.SetGlobalMatrix, propertyId = id, matrix = m, stateBlock = -1 };
    public static RenderCommand GlobalTexture(int id, Texture? t) => new() { kind = RenderCommandKind.SetGlobalTexture, propertyId = id, texture = t, stateBlock = -1 };
    public static RenderCommand Keyword(string keyword, bool on) => new() { kind = RenderCommandKind.SetKeyword, text = keyword, flag = on, stateBlock = -1 };

    /// <summary>
    /// True for just the five kinds the factories above make; SetViewProjection and
    /// SetInvertCulling also affect later draws but give false.
    /// </summary>
    public readonly bool isGlobalChange => kind is RenderCommandKind.SetGlobalFloat or RenderCommandKind.SetGlobalVector
        or RenderCommandKind.SetGlobalMatrix or RenderCommandKind.SetGlobalTexture or RenderCommandKind.SetKeyword;

    public override readonly string ToString() => CommandList.Describe(this);
}
