using JavaSide;
using JavaSide.Android;
using TestSupport;

namespace Sdk.Tests;

/// <summary>A fresh world and a fresh device with the Java side registered.</summary>
public abstract class SdkFixture : IDisposable
{
    protected readonly EngineFixture f = new();

    protected SdkFixture() => JavaSideClasses.Reset();

    public virtual void Dispose() => f.Dispose();

    protected static IReadOnlyList<string> DeviceLines(string tag) =>
        DeviceLog.Entries.Where(e => e.tag == tag).Select(e => $"{e.level}/{e.text}").ToArray();

    /// <summary>Waits for Java-side work (a real thread) without stepping the world.</summary>
    protected static T Wait<T>(Task<T> task)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "Java side did not answer");
        return task.Result;
    }

    protected static void Wait(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "Java side did not answer");
}
