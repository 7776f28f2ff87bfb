namespace Engine.UI;

/// <summary>A clickable UI button; the host calls <see cref="Click"/> when it is pressed.</summary>
public class Button : Behaviour
{
    public event Action? onClick;

    public void Click() => onClick?.Invoke();
}
