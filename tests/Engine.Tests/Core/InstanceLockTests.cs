namespace Engine.Tests.Core;

public sealed class InstanceLockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hall-lock-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AnInstanceIsAlone_OnlyWhileNoOtherHoldsTheFolder()
    {
        // Each lock is its own open of the file, so two of them in one process stand for two instances.
        using var first = new InstanceLock(_folder);
        var second = new InstanceLock(_folder);
        Assert.Null(first.TryAlone());
        Assert.Null(InstanceLock.TryAlone(_folder)); // a passer-by is not alone either
        second.Dispose();

        using (var alone = first.TryAlone())
        {
            Assert.NotNull(alone);
            Assert.Null(InstanceLock.TryAlone(_folder));
        }
        // Back to shared: the first still counts as running for others.
        Assert.Null(InstanceLock.TryAlone(_folder));
        first.Dispose();
        using var free = InstanceLock.TryAlone(_folder);
        Assert.NotNull(free);
    }

    [Fact]
    public void TheLockThisProcessHolds_IsTheOneMadeExclusive()
    {
        using var own = new InstanceLock(_folder);
        InstanceLock.held = own;
        using (var alone = InstanceLock.TryAlone(_folder + "/")) Assert.NotNull(alone);
        using var other = new InstanceLock(_folder);
        Assert.Null(InstanceLock.TryAlone(_folder));
        own.Dispose();
        Assert.Null(InstanceLock.held);
    }
}
