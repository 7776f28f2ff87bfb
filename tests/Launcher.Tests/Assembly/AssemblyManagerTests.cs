/*
 * Checks how AssemblyManager loads, keeps and replaces hot-update code held under a name. The
 * tests feed it small assemblies built by CoreModules, junk or null, then compare the exact log
 * lines, the reload count and the module name that the loaded code reports. The manager is a
 * singleton: Dispose destroys it, so each test starts with an empty registry. The digest of the
 * bytes decides whether a load is a change, and the reload flag decides whether a change may
 * replace code already loaded.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Engine;
using Engine.HotUpdate;
using QDMain;
using Launcher.Tests.Core;
using TestSupport;

namespace Launcher.Tests.Assembly;

public sealed class AssemblyManagerTests : IDisposable
{
    /// <summary>
    /// Full name of the type that is looked up in the loaded code and created as an IMainModule.
    /// </summary>
    private const string Entry = "QDCore.QDCoreModule";

    // Every version is a distinct assembly image, so each has its own digest.
    private static readonly byte[] X = CoreModules.Compile("QDCore v1");
    private static readonly byte[] Y = CoreModules.Compile("QDCore v2");

    private readonly EngineFixture _f = new();

    public void Dispose()
    {
        AssemblyManager.DestroyInstance();
        _f.Dispose();
    }

    private static AssemblyManager Manager => AssemblyManager.Instance;

    /// <summary>
    /// Lower-case hex, the form in which the digest appears in the log.
    /// </summary>
    private static string Md5(byte[] data) =>
        string.Concat(MD5.HashData(data).Select(b => b.ToString("x2")));

    /// <summary>
    /// Creates a fresh module from the code the entry holds now. The cast succeeds only if that
    /// code implements the very IMainModule the tests were built with.
    /// </summary>
    private static string ModuleName(AssemblyInfo info) =>
        ((IMainModule)Activator.CreateInstance(info.GetType(Entry)!)!).moduleName;

    /// <summary>
    /// Returns the lines logged so far and clears the log, so that the next assertion covers one
    /// step alone. It relies on Texts giving a list that Clear does not empty.
    /// </summary>
    private IReadOnlyList<string> TakeLog()
    {
        var lines = _f.log.Texts;
        _f.log.Clear();
        return lines;
    }

    [Fact]
    public void FirstLoad_LoadsTheModule_AsOurInterface()
    {
        var info = Manager.Load("QDCore", X, false);

        Assert.Equal(
            ["[AssemblyManager] Load:QDCore", "[AssemblyInfo] Load:QDCore, hash:" + Md5(X), "[AssemblyInfo] Load, name:QDCore"],
            TakeLog());
        Assert.Matches("^[0-9a-f]{32}$", Md5(X));
        Assert.Same(info, Manager.Get("QDCore"));
        Assert.True(info.isLoaded);
        Assert.Equal(0, info.reloadCount);
        Assert.Equal("QDCore v1", ModuleName(info));
        Assert.Null(info.GetType("QDCore.Missing"));
    }

    [Fact]
    public void SameBytesAgain_OnlyLogsTheDigest()
    {
        var info = Manager.Load("QDCore", X, false);
        var type = info.GetType(Entry);
        TakeLog();

        // Reload is allowed here, yet equal bytes have an equal digest, so the load stops after
        // logging it.
        Assert.Same(info, Manager.Load("QDCore", X, true));

        Assert.Equal(["[AssemblyManager] Load:QDCore", "[AssemblyInfo] Load:QDCore, hash:" + Md5(X)], TakeLog());
        Assert.Equal(0, info.reloadCount);
        Assert.Same(type, info.GetType(Entry));
    }

    [Fact]
    public void ChangedBytes_ReloadOff_KeepTheOldCode_AndAreNotSeenAgain()
    {
        var info = Manager.Load("QDCore", X, false);
        var type = info.GetType(Entry);
        TakeLog();

        Manager.Load("QDCore", Y, false);

        // Read before TakeLog below, which clears the log.
        Assert.Equal(["[AssemblyInfo] Load, name:QDCore reload disable"], _f.log.TextsAt(LogLevel.Warning));
        Assert.Equal(
            ["[AssemblyManager] Load:QDCore", "[AssemblyInfo] Load:QDCore, hash:" + Md5(Y),
             "[AssemblyInfo] Load, name:QDCore, reload count:1", "[AssemblyInfo] Load, name:QDCore reload disable"],
            TakeLog());
        // The count goes up for a changed digest even when the reload is then refused, while the
        // old type stays in use.
        Assert.Equal(1, info.reloadCount);
        Assert.Same(type, info.GetType(Entry));

        // The digest of Y was recorded: reload on now changes nothing.
        Manager.Load("QDCore", Y, true);

        Assert.Equal(["[AssemblyManager] Load:QDCore", "[AssemblyInfo] Load:QDCore, hash:" + Md5(Y)], TakeLog());
        Assert.Equal(1, info.reloadCount);
        Assert.True(info.enableReload);
        Assert.Equal("QDCore v1", ModuleName(info));
    }

    [Fact]
    public void ChangedBytes_ReloadOn_ReplaceTheCode_AndUnloadTheOld()
    {
        var info = Manager.Load("QDCore", X, false);
        // Only a weak reference is kept, because a Type or Assembly held here would keep the old
        // code from unloading.
        var old = WeakAssemblyOf(info);
        TakeLog();

        Manager.Load("QDCore", Y, true);

        Assert.Equal(
            ["[AssemblyManager] Load:QDCore", "[AssemblyInfo] Load:QDCore, hash:" + Md5(Y),
             "[AssemblyInfo] Load, name:QDCore, reload count:1", "[AssemblyInfo] Load, name:QDCore reload",
             "[AssemblyInfo] Load, name:QDCore"],
            TakeLog());
        Assert.Equal(1, info.reloadCount);
        Assert.True(info.isLoaded);
        Assert.Equal("QDCore v2", ModuleName(info));
        // Unloading is finished by the garbage collector and may take several rounds, so this
        // tries up to ten and stops as soon as the old assembly is gone.
        for (var i = 0; i < 10 && old.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(old.IsAlive);
    }

    [Fact]
    public void ReloadOn_GoesAhead_WhileTheOldCodeIsStillHeld()
    {
        var info = Manager.Load("QDCore", X, false);
        // This live instance keeps the old code in memory; it must go on working as v1 next to the
        // new v2.
        var running = (IMainModule)Activator.CreateInstance(info.GetType(Entry)!)!;

        Manager.Load("QDCore", Y, true);

        Assert.Equal("QDCore v1", running.moduleName);
        Assert.Equal("QDCore v2", ModuleName(info));
        Assert.True(info.isLoaded);
    }

    [Fact]
    public void MissingBytes_LogAnError_StoreTheFlag_AndLeaveTheStateAsItWas()
    {
        // Even without bytes the name gets an entry and the flag is stored, but there is no code
        // to look types up in.
        var fresh = Manager.Load("QDHall", null, true);

        Assert.Equal(["[AssemblyInfo] Load, name:QDHall data is null"], _f.log.TextsAt(LogLevel.Error));
        Assert.Equal(["[AssemblyManager] Load:QDHall", "[AssemblyInfo] Load, name:QDHall data is null"], TakeLog());
        Assert.Same(fresh, Manager.Get("QDHall"));
        Assert.False(fresh.isLoaded);
        Assert.True(fresh.enableReload);
        Assert.Null(fresh.GetType(Entry));

        var loaded = Manager.Load("QDCore", X, true);
        // Null leaves the loaded code alone and still turns the flag off.
        Manager.Load("QDCore", null, false);
        Assert.True(loaded.isLoaded);
        Assert.False(loaded.enableReload);
        Assert.Equal(["QDHall", "QDCore"], Manager.keys);
    }

    [Fact]
    public void BytesThatAreNoAssembly_LogTheFailure_AndALaterLoadTriesAgain()
    {
        byte[] junk = [1, 2, 3, 4];
        // The runtime's own message is taken from a direct load, so the expected log line does not
        // depend on its wording.
        var reason = Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.Load(junk)).Message;

        var info = Manager.Load("QDCore", junk, false);

        Assert.Equal(
            ["[AssemblyManager] Load:QDCore", "[AssemblyInfo] Load:QDCore, hash:" + Md5(junk), "[AssemblyInfo] Load error:" + reason],
            _f.log.Texts);
        Assert.Equal(["[AssemblyInfo] Load error:" + reason], _f.log.TextsAt(LogLevel.Error));
        Assert.False(info.isLoaded);

        Manager.Load("QDCore", X, false);
        Assert.True(info.isLoaded);
        // Still 0, because no code was in place before this load and so nothing was replaced.
        Assert.Equal(0, info.reloadCount);
    }

    [Fact]
    public void ReloadOn_WithBytesThatDoNotLoad_LeavesTheEntryWithoutCode()
    {
        var info = Manager.Load("QDCore", X, true);

        // The old code is given up before the new bytes are tried, so a failed reload leaves none,
        // with the attempt counted.
        Manager.Load("QDCore", [9, 9, 9], true);

        Assert.False(info.isLoaded);
        Assert.Equal(1, info.reloadCount);
        Assert.Null(info.GetType(Entry));
    }

    [Fact]
    public void Registry_MissesAndKeys()
    {
        Assert.Null(Manager.Get("QDCore"));
        Manager.Load("QDCore", X, false);
        // Names are matched by case.
        Assert.Null(Manager.Get("qdcore"));

        // The list is a copy: adding to it must not add to the registry.
        var keys = Manager.keys;
        keys.Add("QDOther");
        Assert.Equal(["QDCore"], Manager.keys);
    }

    /// <summary>
    /// Kept out of line so that the strong references to the type and its assembly end with this
    /// frame. Inlined, they could live on in the caller's frame and keep the old assembly alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WeakAssemblyOf(AssemblyInfo info) => new(info.GetType(Entry)!.Assembly);
}
