namespace QDMain;

/// <summary>How a module reaches the device.</summary>
public enum eUpdateType
{
    BuildIn = 0,
    Update = 1,
    Dynamic = 2,
    SingleFile = 3,
}
