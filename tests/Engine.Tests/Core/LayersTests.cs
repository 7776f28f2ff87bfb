/*
 * Checks the two-way mapping between layer names and numbers; Dispose resets the static table so
 * that a layer defined here does not reach another test.
 */
namespace Engine.Tests.Core;

public sealed class LayersTests : IDisposable
{
    public void Dispose() => Layers.Reset();

    [Fact]
    public void Layers_AreLookedUpByNameAndNumber()
    {
        Assert.Equal((0, 5, -1, -1), (Layers.NameToLayer("Default"), Layers.NameToLayer("UI"), Layers.NameToLayer("Shadow"), Layers.NameToLayer("")));
        Layers.Define(9, "Shadow");
        Assert.Equal((9, "Shadow", "", ""), (Layers.NameToLayer("Shadow"), Layers.LayerToName(9), Layers.LayerToName(10), Layers.LayerToName(32)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define(32, "x"));
        // Defining an empty name frees number 9, so the old name is unknown again.
        Layers.Define(9, "");
        Assert.Equal(-1, Layers.NameToLayer("Shadow"));
    }
}
