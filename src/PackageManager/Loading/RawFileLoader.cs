using System.IO.Hashing;
using Engine;

namespace KezAsset;

/// <summary>A raw file bundle: the file itself is the asset. A cached file is checked against the manifest's CRC.</summary>
public sealed class RawFileLoader : BundleLoaderBase
{
    internal RawFileLoader(ResourceManager manager, BundleInfo info) : base(manager, info) { }

    public override void Update()
    {
        if (IsDone || IsDestroyed) return;
        string? error = null;
        if (info.LoadFrom == eLoadFrom.Remote) error = "Raw file is not downloaded : " + bundleName;
        else if (!File.Exists(info.FilePath)) error = "Raw file not found : " + info.FilePath;
        else if (info.LoadFrom == eLoadFrom.Cache)
        {
            var bytes = File.ReadAllBytes(info.FilePath);
            if (bytes.LongLength != info.Bundle.FileSize || Crc32.HashToUInt32(bytes).ToString() != info.Bundle.FileCRC)
            {
                CacheSystem.Discard(info.Bundle);
                error = "The cached bundle file is damaged : " + bundleName;
            }
        }
        LastError = error ?? "";
        Status = error == null ? eOperationStatus.Succeed : eOperationStatus.Failed;
        if (error != null) Log.Error("[KezAssets] " + error);
    }

    public override void WaitForAsyncComplete() => Update();
}
