namespace KezAsset;

/// <summary>Opens bundle files whose manifest load method is 1 (file offset), 2 (memory) or 3 (stream).</summary>
public interface IDecryptionServices
{
    /// <summary>Where the engine's bundle data starts in the file.</summary>
    ulong LoadFromFileOffset(DecryptFileInfo fileInfo);
    /// <summary>The bundle data in memory.</summary>
    byte[] LoadFromMemory(DecryptFileInfo fileInfo);
    /// <summary>A stream that yields the bundle data; the bundle load closes it.</summary>
    Stream LoadFromStream(DecryptFileInfo fileInfo);
    /// <summary>The read buffer size for <see cref="LoadFromStream"/>.</summary>
    uint GetManagedReadBufferSize();
}
