namespace KezAsset;

/// <summary>Where a bundle file is read from.</summary>
public enum eLoadFrom
{
    Cache,
    BuiltIn,
    Delivery,
    /// <summary>A single asset file of an unbuilt module folder.</summary>
    Editor,
    /// <summary>Not on the device: it has to be downloaded first.</summary>
    Remote,
}
