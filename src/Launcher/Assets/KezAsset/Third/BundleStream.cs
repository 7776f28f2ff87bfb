namespace QDMain;

/// <summary>
/// A file stream over a scrambled bundle file: every byte read is combined with <see cref="KEY"/> by exclusive
/// or. The transform does not depend on the position, so reads at any offset unscramble correctly.
/// </summary>
public class BundleStream : FileStream
{
    /// <summary>The scrambling key; the package build writes load-method 3 bundles with the same byte.</summary>
    public const byte KEY = 0x5C;

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share) : base(path, mode, access, share) { }

    public BundleStream(string path, FileMode mode) : base(path, mode) { }

    public override int Read(byte[] array, int offset, int count)
    {
        var n = base.Read(array, offset, count);
        for (var i = 0; i < n; i++) array[offset + i] ^= KEY;
        return n;
    }
}
