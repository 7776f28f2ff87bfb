namespace Engine;

/// <summary>Scene data that stored a field under an earlier name still loads into it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class StoredEarlierAsAttribute(string name) : Attribute
{
    public string name { get; } = name;
}
