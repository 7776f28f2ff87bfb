namespace Halvan;

/// <summary>What the game answers to the SDK's anti-addiction service.</summary>
public interface IAntiAddictDelegate
{
    bool IsGaming();
    void AddictInfoUpdate(string json);
    bool EnableCustomUI();
}
