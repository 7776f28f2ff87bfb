/*
 * Progress states shared by asynchronous operations and a package's initialisation.
 */
namespace KezAsset;

public enum eOperationStatus
{
    None = 0,
    Processing = 1,
    Succeed = 2,
    Failed = 3,
}
