namespace KezAsset;

/// <summary>A manifest file that cannot be read; the message is the failure text.</summary>
public sealed class ManifestException(string message) : Exception(message);
