/*
 * Names two asset modes; a field left unset reads Editor.
 */
namespace QDMain;

public enum eAssetMode
{
    Editor = 0,
    AB = 1,
}
