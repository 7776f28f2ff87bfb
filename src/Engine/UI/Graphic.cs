namespace Engine.UI;

/// <summary>Something the UI draws in its object's rectangle. Pointer targets stop clicks from reaching what lies below.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool pointerTarget = true;
}
