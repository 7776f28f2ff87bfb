namespace Engine.Rendering.Pipeline;

/// <summary>Depth writes and test, as a render-state override.</summary>
public struct DepthState(bool writeEnabled = true, CompareFunction compareFunction = CompareFunction.LessEqual)
{
    public bool writeEnabled = writeEnabled;
    public CompareFunction compareFunction = compareFunction;

    public static DepthState defaultValue => new(true, CompareFunction.LessEqual);
}
