namespace Engine.UI;

/// <summary>A line (or lines, split at '\n') of text placed in its rectangle by its alignment.</summary>
public sealed class Text : Graphic
{
    public Text() => pointerTarget = false;

    public string content = "";
    public int fontSize = 24;
    public eTextAlignment alignment = eTextAlignment.TopLeft;
}
