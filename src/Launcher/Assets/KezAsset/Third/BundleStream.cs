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

    // The file stream's other read paths may or may not come through the one above; all go through it here.
    public override int Read(Span<byte> buffer)
    {
        var tmp = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            var n = Read(tmp, 0, buffer.Length);
            tmp.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(tmp); }
    }

    public override int ReadByte()
    {
        var one = new byte[1];
        return Read(one, 0, 1) == 0 ? -1 : one[0];
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return ValueTask.FromResult(Read(buffer.Span));
    }

    public override Task<int> ReadAsync(byte[] array, int offset, int count, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(Read(array, offset, count));
    }

    public override void CopyTo(Stream destination, int bufferSize)
    {
        var buffer = new byte[bufferSize];
        int n;
        while ((n = Read(buffer, 0, buffer.Length)) > 0) destination.Write(buffer, 0, n);
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        var buffer = new byte[bufferSize];
        int n;
        while ((n = Read(buffer, 0, buffer.Length)) > 0)
            await destination.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
    }
}
