namespace KezAsset;

/// <summary>A bundle file delivered with the app outside its own folders.</summary>
public sealed record DeliveryFileInfo(string DeliveryFilePath, ulong DeliveryFileOffset);
