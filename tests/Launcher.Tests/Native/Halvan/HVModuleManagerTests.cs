/*
 * Exercises the module registry through its one shared Instance: AddModule fills it, and lookups
 * by name, id, sdk name and kind read it back. The module name is the unique key, so a repeated
 * name is dropped whole, while a repeated id or sdk name is stored and merely hidden behind the
 * first one in single-result lookups. The tests assume the registry is empty when they start.
 */
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.Native.Halvan;

public class HVModuleManagerTests : GroundState
{
    private static HVModuleManager registry => HVModuleManager.Instance;

    [Fact]
    public void The_first_registration_of_a_name_stays()
    {
        registry.AddModule(7, "M", "A", eHVModuleType.hall);
        // Shares only the name with the record above, so none of its own values (id 9, B, game)
        // may reach an index.
        registry.AddModule(9, "M", "B", eHVModuleType.game);

        var m = Assert.Single(registry.GetAllModule());
        Assert.Same(m, registry.GetModule("M"));
        Assert.Equal((7u, "M", "A", eHVModuleType.hall), (m.id, m.moduleName, m.hvModuleName, m.moduleType));
        Assert.Null(registry.GetModules(eHVModuleType.game));
        Assert.Null(registry.GetModuleByHVName("B"));
        Assert.Null(registry.GetModule(9));
    }

    [Fact]
    public void Lookups_by_id_and_sdk_name_find_the_first_registered()
    {
        registry.AddModule(5, "First", "hv", eHVModuleType.game);
        registry.AddModule(5, "Second", "hv", eHVModuleType.game);
        // Id 0 is an ordinary id and finds its record, while the unknown id 6 gives null.
        registry.AddModule(0, "Zero", "z", eHVModuleType.cfg);

        Assert.Equal("First", registry.GetModule(5)!.moduleName);
        Assert.Equal("First", registry.GetModuleName(5));
        Assert.Equal("First", registry.GetModuleByHVName("hv")!.moduleName);
        Assert.Equal("Zero", registry.GetModuleName(0));
        Assert.Null(registry.GetModuleName(6));
        Assert.Equal(["First", "Second"], registry.GetModules(eHVModuleType.game)!.Select(m => m.moduleName));
        Assert.Equal(["First", "Second", "Zero"], registry.GetAllModule().Select(m => m.moduleName));
    }

    [Fact]
    public void Kinds_get_a_list_with_their_first_record()
    {
        // A kind without records gives null, not an empty list, so callers must check before
        // enumerating.
        Assert.Null(registry.GetModules(eHVModuleType.activity));
        registry.AddModule(1, "Act", "a", eHVModuleType.activity);
        registry.AddModule(2, "Game", "g", eHVModuleType.game);

        Assert.Single(registry.GetModules(eHVModuleType.activity)!);
        Assert.True(registry.ContainsActivity("Act"));
        Assert.False(registry.ContainsActivity("Game"));
        Assert.False(registry.ContainsActivity("Unknown"));
    }

    [Fact]
    public void Reset_empties_every_lookup_and_a_name_can_be_added_anew()
    {
        registry.AddModule(1, "M", "a", eHVModuleType.hall);
        registry.Reset();

        Assert.Empty(registry.GetAllModule());
        Assert.Null(registry.GetModule("M"));
        Assert.Null(registry.GetModule(1));
        Assert.Null(registry.GetModuleByHVName("a"));
        Assert.All(Enum.GetValues<eHVModuleType>(), t => Assert.Null(registry.GetModules(t)));

        // The new id, sdk name and kind are taken, so Reset also forgot that the name was in use.
        registry.AddModule(2, "M", "b", eHVModuleType.game);
        Assert.Equal((2u, "b", eHVModuleType.game), (registry.GetModule("M")!.id, registry.GetModule("M")!.hvModuleName, registry.GetModule("M")!.moduleType));
    }
}
