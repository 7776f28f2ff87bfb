using Engine.Java;

namespace JavaSide.Halvan;

/// <summary>The platform SDK's own thread: every callback into the game's proxies is made from it.</summary>
public static class HalvanThread
{
    public static JavaThread thread { get; } = new("HVSdkThread");

    /// <summary>Checks that a proxy handed to the SDK implements the interface the call needs.</summary>
    internal static JavaProxy Require(JavaProxy? proxy, string javaInterface)
    {
        if (proxy == null) throw new JavaException("java.lang.NullPointerException", javaInterface + " is null");
        if (!proxy.Implements(javaInterface))
            throw new JavaException("java.lang.ClassCastException", proxy.javaInterface + " cannot be cast to " + javaInterface);
        return proxy;
    }
}
