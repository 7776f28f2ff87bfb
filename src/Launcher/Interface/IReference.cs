namespace QDMain;

/// <summary>An object of the downloaded code that can be cleared for reuse.</summary>
public interface IReference
{
    void Clear();
}
