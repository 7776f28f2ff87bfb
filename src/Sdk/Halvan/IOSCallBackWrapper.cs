namespace Halvan;

/// <summary>The two callbacks registered under one iOS function name; either may be empty.</summary>
public struct IOSCallBackWrapper
{
    public RequestResponseDelegate? onResponse;
    public RequestErrorDelegate? onError;
}
