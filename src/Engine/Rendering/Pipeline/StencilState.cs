/*
 * Holds one stencil test as a plain value, with one enabled flag and one pair of masks shared by
 * both faces, but separate comparisons and operations for front and back. The constructor and the
 * setters write both faces alike, so assign a differing face's field after them.
 */
namespace Engine.Rendering.Pipeline;

/// <summary>A stencil test and its operations for front and back faces, as a render-state override.</summary>
public struct StencilState
{
    public bool enabled;
    public byte readMask;
    public byte writeMask;
    /// <summary>
    /// The reference value for the comparison is kept outside, in
    /// RenderStateBlock.stencilReference.
    /// </summary>
    public CompareFunction compareFunctionFront, compareFunctionBack;
    public StencilOp passOperationFront, passOperationBack;
    public StencilOp failOperationFront, failOperationBack;
    public StencilOp zFailOperationFront, zFailOperationBack;

    /// <summary>The same test and operations for both faces.</summary>
    public StencilState(bool enabled = true, byte readMask = 255, byte writeMask = 255, CompareFunction compareFunction = CompareFunction.Always,
        StencilOp passOperation = StencilOp.Keep, StencilOp failOperation = StencilOp.Keep, StencilOp zFailOperation = StencilOp.Keep)
    {
        // Not reached by new StencilState(), which zeroes the struct (disabled, masks 0);
        // defaultValue therefore passes true explicitly.
        this.enabled = enabled;
        this.readMask = readMask;
        this.writeMask = writeMask;
        compareFunctionFront = compareFunctionBack = compareFunction;
        passOperationFront = passOperationBack = passOperation;
        failOperationFront = failOperationBack = failOperation;
        zFailOperationFront = zFailOperationBack = zFailOperation;
    }

    /// <summary>Enabled, masks 255, always passing, keeping the stored value.</summary>
    public static StencilState defaultValue => new(true);

    /// <summary>
    /// Changes this copy only: called directly on defaultValue, the result is lost.
    /// </summary>
    public void SetCompareFunction(CompareFunction value) => compareFunctionFront = compareFunctionBack = value;
    public void SetPassOperation(StencilOp value) => passOperationFront = passOperationBack = value;
    public void SetFailOperation(StencilOp value) => failOperationFront = failOperationBack = value;
    public void SetZFailOperation(StencilOp value) => zFailOperationFront = zFailOperationBack = value;
}
