namespace JavaSide.Halvan;

/// <summary>A failure the SDK reports through "onFailed".</summary>
public sealed record HVFailure(int code, string? msg, string? traceId);
