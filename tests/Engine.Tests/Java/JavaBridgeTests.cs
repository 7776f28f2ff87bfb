/*
 * Checks calls in both directions between C# and classes registered under Java names. Box plays
 * the Java class, reached through JavaClass for static members and JavaObject for instances.
 * Answerer and Mute are C# proxies that the Java side calls by method name. Objects cross as
 * handles, and exceptions cross as JavaException carrying a Java class name. The static
 * constructor fills the registry before the first test runs.
 */
using Engine.Java;

namespace Engine.Tests.Java;

public sealed class JavaBridgeTests
{
    // A Java-side class as the Java side would register it: Java names on static and instance members.
    public sealed class Box
    {
        /// <summary>
        /// Raised by the constructor and shared by the tests, so a test sets a known value before
        /// it counts.
        /// </summary>
        public static int created;
        public static readonly string KIND = "box";

        public Box(string label) { this.label = label; created++; }

        public string label;

        public static long twice(long v) => v * 2;
        public static Box make(string label) => new(label);
        public static string labelOf(Box b) => b.label;
        /// <summary>
        /// Throws one of two .NET exceptions, so a test can see each arrive under its Java
        /// counterpart's name.
        /// </summary>
        public string fail(string? what) => what == null ? throw new NullReferenceException("what") : throw new ArgumentException(what);
        /// <summary>
        /// Calls back into the proxy by name and passes itself, so the proxy's answer decides the
        /// result and the object must arrive as a handle.
        /// </summary>
        public object? ask(JavaProxy p, string arg) => p.Invoke("answer", arg, this);
    }

    private sealed class Answerer() : JavaProxy("test.Answerer")
    {
        public JavaObject? seen;
        /// <summary>
        /// The bridge finds this method by its name and passes the Box as a JavaObject, so the
        /// label has to be read through the handle.
        /// </summary>
        public string answer(string arg, JavaObject box)
        {
            seen = box;
            return arg + ":" + box.Get<string>("label");
        }
    }

    /// <summary>
    /// Claims the interface but has no answer method, for the case where a declared method has no
    /// body to run.
    /// </summary>
    private sealed class Mute() : JavaProxy("test.Answerer");

    static JavaBridgeTests()
    {
        JavaClassRegistry.RegisterClass("test.Box", typeof(Box));
        JavaClassRegistry.RegisterInterface("test.Answerer", "answer");
    }

    [Fact]
    public void Classes_GiveStaticFieldsAndMethods_ObjectsComeBackAsHandles()
    {
        using var cls = new JavaClass("test.Box");
        Assert.Equal("box", cls.GetStatic<string>("KIND"));
        cls.SetStatic("created", 5);
        Assert.Equal(5, cls.GetStatic<int>("created"));
        Assert.Equal(42L, cls.CallStatic<long>("twice", 21)); // int widens to long

        using var made = cls.CallStatic<JavaObject>("make", "a")!;
        Assert.Equal("test.Box", made.className);
        Assert.Equal("a", cls.CallStatic<string>("labelOf", made)); // the handle goes back as the Java object

        using var obj = new JavaObject("test.Box", "b");
        obj.Set("label", "c");
        Assert.Equal("c", obj.Get<string>("label"));
        // 5 set above, plus one Box from make and one from the JavaObject constructor, gives 7.
        Assert.Equal(7, cls.GetStatic<int>("created"));
    }

    [Fact]
    public void Failures_CrossAsJavaExceptions_WithKindAndMessage()
    {
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass("no.Such")).javaClass);
        using var cls = new JavaClass("test.Box");
        // "twice" exists but takes a long; no overload accepts a string, and that is reported like
        // a missing method.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => cls.CallStatic("twice", "x")).javaClass);
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => cls.GetStatic<int>("nope")).javaClass);

        using var obj = new JavaObject("test.Box", "b");
        var e = Assert.Throws<JavaException>(() => obj.Call<string>("fail", "bad value"));
        Assert.Equal("java.lang.IllegalArgumentException", e.javaClass);
        Assert.StartsWith("java.lang.IllegalArgumentException: bad value", e.ToString());
        // A lone null is one Java null argument.
        Assert.Equal("java.lang.NullPointerException", Assert.Throws<JavaException>(() => obj.Call<string>("fail", null)).javaClass);

        // The using disposes cls once more at the end of the test, so Dispose must bear a second
        // call.
        cls.Dispose();
        Assert.Throws<ObjectDisposedException>(() => cls.GetStatic<string>("KIND"));
    }

    [Fact]
    public void Proxies_AnswerJavaCallsByName_JavaObjectsArriveAsHandles()
    {
        var proxy = new Answerer();
        using var obj = new JavaObject("test.Box", "b");
        // ask calls answer("q", box) on the proxy, which reads the label "b" through its handle,
        // and "q:b" travels back as the result.
        Assert.Equal("q:b", obj.Call<string>("ask", proxy, "q"));
        // The handle given to the proxy can still be read after the call that delivered it has
        // returned.
        Assert.Equal("test.Box", proxy.seen!.className);

        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => proxy.Invoke("other")).javaClass);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => new Mute().Invoke("answer", "q", null)).javaClass);
    }
}
