/*
 * Names nine text positions, numbered row by row: TopLeft 0, Center 4, BottomRight 8.
 */
namespace Engine.UI;

public enum eTextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
