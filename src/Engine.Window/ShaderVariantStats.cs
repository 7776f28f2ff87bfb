namespace Engine.Window;

/// <summary>How many shader variants the window host has compiled, and the time that took (each variant compiles once).</summary>
public static class ShaderVariantStats
{
    public static int compiled { get; internal set; }
    public static double compileMilliseconds { get; internal set; }
}
