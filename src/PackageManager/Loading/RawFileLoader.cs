/*
 * Makes a raw file available and verifies it, without keeping its bytes. The per-frame and the
 * blocking entry share one Load, which does nothing once a result is set.
 */
using System.IO.Hashing;
using Engine;

namespace KezAsset;

/// <summary>A raw file bundle: the file itself is the asset. A cached file is checked against the manifest's CRC.</summary>
public sealed class RawFileLoader : BundleLoaderBase
{
    internal RawFileLoader(ResourceManager manager, BundleInfo info) : base(manager, info) { }

    public override void Update() => Load(sync: false);

    public override void WaitForAsyncComplete() => Load(sync: true);

    private void Load(bool sync)
    {
        if (IsDone || IsDestroyed) return;
        // With sync set, a file still to be downloaded comes back as an error at once instead of a
        // wait.
        if (WaitingForFile(sync, out var error)) return;
        // Keeps the error already found, so that the checks below neither run nor replace it.
        if (error != null) { }
        else if (!File.Exists(info.FilePath)) error = "Raw file not found : " + info.FilePath;
        else if (info.LoadFrom == eLoadFrom.Cache)
        {
            // A file just downloaded is checked here too, since WaitingForFile has switched info
            // to Cache by then.
            var bytes = File.ReadAllBytes(info.FilePath);
            // The length is compared first, so a file of the wrong size is never hashed; the CRC
            // is compared as decimal text.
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

}
