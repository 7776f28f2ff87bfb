/*
 * Checks how Singleton behaves when a hook of the derived class throws. Three nested singletons
 * fail in Init, in the constructor and in OnDestroy, and each test reads Instance, calls
 * DestroyInstance and compares the instances and the logged errors. Instances and counters are
 * static, so tests clear what they rely on first and destroy their singleton at the end.
 */
using Engine;
using QDMain;

namespace Launcher.Tests.Core;

public class SingletonTests : GroundState
{
    public sealed class FailingInit : Singleton<FailingInit>
    {
        public static int inits;
        public FailingInit? seenInside;

        protected override void Init()
        {
            inits++;
            // Reading Instance here already gives this object, so it is stored before Init runs;
            // otherwise the read would start another creation.
            seenInside = Instance;
            throw new InvalidOperationException("boom");
        }
    }

    public sealed class FailingCtor : Singleton<FailingCtor>
    {
        public static int attempts;
        public FailingCtor()
        {
            // Only attempt 1 throws, so the second read of Instance in the test can succeed.
            if (++attempts == 1) throw new InvalidOperationException("no");
        }
    }

    public sealed class FailingDestroy : Singleton<FailingDestroy>
    {
        protected override void OnDestroy() => throw new InvalidOperationException("torn");
    }

    [Fact]
    public void A_failing_Init_logs_once_and_leaves_the_same_instance_without_a_second_Init()
    {
        // Destroy comes before zeroing the counter, so that the next read creates the object and
        // its Init counts as 1.
        FailingInit.DestroyInstance();
        FailingInit.inits = 0;

        var first = FailingInit.Instance;
        var second = FailingInit.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Same(first, first.seenInside);
        Assert.Equal(1, FailingInit.inits);
        var error = Assert.Single(fixture.log.TextsAt(LogLevel.Error));
        Assert.StartsWith("Singleton Instance Type=Launcher.Tests.Core.FailingInit,e=boom" + Environment.NewLine, error);
        Assert.Contains("FailingInit.Init()", error);
        FailingInit.DestroyInstance();
    }

    [Fact]
    public void A_failing_constructor_gives_none_and_the_next_call_tries_again()
    {
        FailingCtor.DestroyInstance();
        FailingCtor.attempts = 0;

        Assert.Null(FailingCtor.Instance);
        Assert.NotNull(FailingCtor.Instance);
        Assert.Equal(2, FailingCtor.attempts);
        var error = Assert.Single(fixture.log.TextsAt(LogLevel.Error));
        Assert.StartsWith("Singleton Instance Type=Launcher.Tests.Core.FailingCtor,e=no" + Environment.NewLine, error);
        Assert.Contains("FailingCtor..ctor()", error);
        FailingCtor.DestroyInstance();
    }

    [Fact]
    public void DestroyInstance_logs_a_failing_Destroy_and_the_next_Instance_is_fresh()
    {
        var old = FailingDestroy.Instance;
        FailingDestroy.DestroyInstance();
        Assert.NotSame(old, FailingDestroy.Instance);
        // Counts texts of all levels, so the second creation must log nothing. The last
        // DestroyInstance throws "torn" again, which is why it follows the assertions.
        var error = Assert.Single(fixture.log.Texts);
        Assert.StartsWith("Singleton DestroyInstance Type=Launcher.Tests.Core.FailingDestroy,e=torn" + Environment.NewLine, error);
        Assert.Contains("FailingDestroy.OnDestroy()", error);
        FailingDestroy.DestroyInstance();
    }
}
