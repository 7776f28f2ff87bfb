namespace KezAsset;

/// <summary>
/// A key of the manifest's location map: a whole location, or the part of one before its file name's extension,
/// kept as the leading part of the location's own string so that no second string is made per asset.
/// </summary>
public readonly struct LocationKey : IEquatable<LocationKey>
{
    private readonly string _text;
    private readonly int _length;
    // Kept so that a key made on one thread is hashed there, not by the thread filling the map.
    private readonly int _hash;

    public LocationKey(string location) : this(location, location.Length) { }

    private LocationKey(string text, int length)
    {
        _text = text;
        _length = length;
        _hash = string.GetHashCode(text.AsSpan(0, length));
    }

    public static implicit operator LocationKey(string location) => new(location);

    /// <summary>The location without the extension of its file name (a point in a folder name is kept), or null.</summary>
    public static LocationKey? WithoutExtension(string location)
    {
        var dot = location.LastIndexOf('.');
        return dot >= 0 && location.IndexOf('/', dot) < 0 ? new LocationKey(location, dot) : (LocationKey?)null;
    }

    private ReadOnlySpan<char> span => _text.AsSpan(0, _length);

    public bool Equals(LocationKey other) => _hash == other._hash && span.SequenceEqual(other.span);
    public override bool Equals(object? obj) => obj is LocationKey other && Equals(other);
    public override int GetHashCode() => _hash;
    public override string ToString() => new(span);
}
