namespace Engine.Rendering;

/// <summary>The kinds of command in a frame's command list.</summary>
public enum RenderCommandKind
{
    /// <summary>A camera starts (<see cref="RenderCommand.camera"/>); its commands follow until <see cref="EndCamera"/>.</summary>
    BeginCamera,
    EndCamera,
    /// <summary>Colour target <see cref="RenderCommand.texture"/> (null: the screen) and depth target <see cref="RenderCommand.texture2"/> (null: the colour target's own).</summary>
    SetRenderTarget,
    /// <summary>Clears the bound target within the viewport: <see cref="RenderCommand.clearFlags"/>, colour, depth in vector.x, stencil in intValue.</summary>
    Clear,
    /// <summary>Viewport in pixels of the bound target: <see cref="RenderCommand.rect"/>.</summary>
    SetViewport,
    /// <summary>View (<see cref="RenderCommand.matrix"/>) and projection (<see cref="RenderCommand.matrix2"/>) for the draws that follow.</summary>
    SetViewProjection,
    /// <summary>Front and back faces swap while set (<see cref="RenderCommand.flag"/>), for mirrored cameras.</summary>
    SetInvertCulling,
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalMatrix,
    SetGlobalTexture,
    /// <summary>Global keyword <see cref="RenderCommand.text"/> on or off (<see cref="RenderCommand.flag"/>).</summary>
    SetKeyword,
    /// <summary>Draws sub-mesh intValue of <see cref="RenderCommand.mesh"/> with a material pass at <see cref="RenderCommand.matrix"/>.</summary>
    DrawMesh,
    /// <summary>Full-target draw of <see cref="RenderCommand.texture"/> into <see cref="RenderCommand.texture2"/> (null: the screen) with a material pass.</summary>
    Blit,
    /// <summary>The UI canvases drawn by <see cref="RenderCommand.camera"/>, into the bound target and viewport.</summary>
    DrawUI,
    BeginSample,
    EndSample,
}
