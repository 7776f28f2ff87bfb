/*
 * Checks loading compiled code from bytes, using it through a shared interface, and unloading it
 * again. The tests compile small plugins from source text, load them with HotUpdateRuntime and
 * create instances by type name. Unloading succeeds once nothing refers to the code, so the tests
 * take care where instances are held. The helpers at the end keep such references out of the test
 * methods' own stack frames.
 */
using TestSupport;
using System.Runtime.CompilerServices;
using Engine.HotUpdate;

namespace Engine.Tests.HotUpdate;

/// <summary>
/// Public because the plugins implement it from assemblies of their own. Both sides must share this
/// one type for the casts below to work.
/// </summary>
public interface IGreeter
{
    string Greet(string who);
}

public sealed class HotUpdateRuntimeTests
{
    private const string GreeterSource = """
        namespace Plugin;
        public sealed class Greeter : Engine.Tests.HotUpdate.IGreeter
        {
            public string Greet(string who) => "hello " + who;
        }
        """;

    /// <summary>
    /// The assembly holding IGreeter is passed as a reference, since the plugin source would not
    /// compile without it.
    /// </summary>
    private static byte[] GreeterBytes() =>
        CodeCompiler.Compile("Plugin", GreeterSource, typeof(IGreeter).Assembly);

    [Fact]
    public void Loaded_Type_IsCreatedThroughOurInterface_AndMissesAreNull()
    {
        var code = HotUpdateRuntime.Load(GreeterBytes());

        Assert.Equal("Plugin", code.name);
        var greeter = Assert.IsAssignableFrom<IGreeter>(code.CreateInstance("Plugin.Greeter"));
        Assert.Equal("hello hall", greeter.Greet("hall"));
        Assert.Null(code.GetType("Plugin.Missing"));
        Assert.Null(code.CreateInstance("Plugin.Missing"));
        code.TryUnload();
    }

    [Fact]
    public void SameBytesTwice_GiveSeparateAssemblies()
    {
        var bytes = GreeterBytes();
        var a = HotUpdateRuntime.Load(bytes);
        var b = HotUpdateRuntime.Load(bytes);

        // A type's identity includes its loaded assembly, so equal bytes still give two types, and
        // an instance of one cannot be cast to the other.
        Assert.NotSame(a.GetType("Plugin.Greeter"), b.GetType("Plugin.Greeter"));
        a.TryUnload();
        b.TryUnload();
    }

    [Fact]
    public void Unload_IsCollected_OnceNothingHoldsTheCode()
    {
        // The greeter lives and dies inside the helper's frame, so just the CodeAssembly handle
        // comes back and the unload can be collected.
        var code = LoadAndUse(GreeterBytes());

        Assert.True(code.TryUnload());
        Assert.True(code.isUnloaded);
        // The handle outlives its code: after the unload a lookup gives null, as for a missing
        // type.
        Assert.Null(code.GetType("Plugin.Greeter"));
    }

    [Fact]
    public void Unload_IsNotCollected_WhileAnInstanceIsHeld_ThenIsOnceDropped()
    {
        var code = HotUpdateRuntime.Load(GreeterBytes());
        var holder = new List<object>();
        // The list is now what keeps the instance alive, and an instance keeps its type and
        // assembly alive too.
        Hold(code, holder);

        // A refused unload is not final: the same call succeeds after the list lets go of the
        // instance.
        Assert.False(code.TryUnload());
        holder.Clear();
        Assert.True(code.TryUnload());
    }

    [Fact]
    public void CodeAssembly_ResolvesAnotherLiveCodeAssembly()
    {
        var baseBytes = CodeCompiler.Compile("PluginBase", """
            namespace PluginBase;
            public static class Words { public static string Hello => "hi"; }
            """);
        // The base is loaded first and stays loaded until Greet has run, because PluginUser names
        // it as a reference that must be resolved among the live code assemblies.
        var baseCode = HotUpdateRuntime.Load(baseBytes);
        var user = HotUpdateRuntime.Load(CodeCompiler.Compile("PluginUser", """
            namespace PluginUser;
            public sealed class Greeter : Engine.Tests.HotUpdate.IGreeter
            {
                public string Greet(string who) => PluginBase.Words.Hello + " " + who;
            }
            """, baseBytes, typeof(IGreeter).Assembly));

        var greeter = (IGreeter)user.CreateInstance("PluginUser.Greeter")!;
        Assert.Equal("hi hall", greeter.Greet("hall"));
        user.TryUnload();
        baseCode.TryUnload();
    }

    /// <summary>
    /// An empty array and four loose bytes must fail with the same exception type, so a caller
    /// needs one catch for both.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    public void Bytes_ThatAreNoAssembly_Throw(byte[] data)
    {
        Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.Load(data));
    }

    // Kept out of line so no stack slot of the test itself refers to the instance.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Hold(CodeAssembly code, List<object> holder) => holder.Add(code.CreateInstance("Plugin.Greeter")!);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static CodeAssembly LoadAndUse(byte[] bytes)
    {
        var code = HotUpdateRuntime.Load(bytes);
        Assert.Equal("hello x", ((IGreeter)code.CreateInstance("Plugin.Greeter")!).Greet("x"));
        return code;
    }
}
