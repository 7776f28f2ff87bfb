/*
 * Sorts modules into kinds; an unset value reads as none.
 */
namespace QDMain;

public enum eHVModuleType
{
    none = 0,
    cfg = 1,
    hall = 2,
    activity = 3,
    game = 4,
}
