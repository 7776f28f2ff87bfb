/*
 * Passes accepted clicks to its listeners, one at a time.
 */
namespace Engine.UI;

public sealed class Button : Clickable
{
    public event Action? onClick;

    private protected override void OnClicked() => RunListeners(onClick, h => ((Action)h)(), "click");
}
