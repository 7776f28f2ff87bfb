using KezAsset;

namespace QDMain;

/// <summary>How the launcher's bundle files are opened by load method: offset 16, no memory loads, the scrambling stream.</summary>
public class BundleDecryptionServices : IDecryptionServices
{
    public ulong LoadFromFileOffset(DecryptFileInfo fileInfo) => 16;

    public byte[] LoadFromMemory(DecryptFileInfo fileInfo) => throw new NotImplementedException();

    public Stream LoadFromStream(DecryptFileInfo fileInfo) =>
        new BundleStream(fileInfo.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);

    public uint GetManagedReadBufferSize() => 1024;
}
