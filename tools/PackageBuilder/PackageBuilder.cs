/*
 * Build validates the description, assigns each source file to at most one bundle, then writes the
 * bundles while filling a PackageManifest. Once the last bundle is done, the manifest is
 * serialised and those bytes are written, hashed and signed. BuildFromFile only loads a
 * description, resolves its asset folder and calls Build. The id and member maps are keyed by
 * bundle name, which works because Validate refuses repeated names. Packages built into one output
 * root share the built-in list, which is extended at the end.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using QDMain;

namespace KezAsset.Builder;

/// <summary>
/// Builds a module's package from its asset folder: the bundle files, the binary manifest with its hash file, its
/// signature file (made with the publisher's private key) and JSON form, the version file, all under
/// out/&lt;package&gt;/, and the built-in file list out/BuildinFileManifest.json.
/// </summary>
public static class PackageBuilder
{
    public const string BuildinListFileName = "BuildinFileManifest.json";

    public static BuildResult Build(PackageBuildDescription d, string assetFolder, string outRoot, ECDsa signingKey)
    {
        Validate(d);
        if (!Directory.Exists(assetFolder)) throw new DirectoryNotFoundException("Asset folder not found : " + assetFolder);

        // Separators become "/" so that bundle patterns match on every platform, and the ordinal
        // sort keeps asset order independent of how the file system lists files.
        var files = Directory.EnumerateFiles(assetFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(assetFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();
        // The shift applies to the derived value only; an explicit indexBase is used as given.
        // Keeping 15 bits of the CRC above 16 zero bits avoids negative ids and leaves room for
        // 65536 bundles: low bits 0x0003 give 196608, then 196609 and so on in description order.
        var indexBase = d.indexBase ?? (int)(Crc32.HashToUInt32(Encoding.UTF8.GetBytes(d.packageName)) & 0x7FFF) << 16;
        var ids = d.bundles.Select((b, i) => (b.name, id: indexBase + i)).ToDictionary(x => x.name, x => x.id);
        var members = d.bundles.ToDictionary(b => b.name, _ => new List<string>());
        foreach (var f in files)
        {
            // The first bundle in description order that claims a file gets it: if "ui" comes
            // before "ui/icons", ui/icons/a.png goes to the "ui" bundle. A file that no bundle
            // claims is left out.
            var owner = d.bundles.FirstOrDefault(b => b.assets.Any(a => Claims(a, f)));
            if (owner != null) members[owner.name].Add(f);
        }

        // Checked before anything is written; MakeBundleFile relies on it when it takes paths[0].
        foreach (var bd in d.bundles)
            if (bd.rawFile && members[bd.name].Count != 1)
                throw new InvalidDataException($"Raw file bundle {bd.name} must hold exactly one file, has {members[bd.name].Count}");

        var packageFolder = Path.Combine(outRoot, d.packageName);
        Directory.CreateDirectory(packageFolder);
        var written = new List<string>();
        var m = new PackageManifest
        {
            EnableAddressable = d.addressable,
            LocationToLower = d.locationToLower,
            IncludeAssetGUID = d.includeGuids,
            OutputNameStyle = d.outputNameStyle,
            PackageName = d.packageName,
            PackageVersion = d.version,
        };

        foreach (var bd in d.bundles)
        {
            var paths = members[bd.name];
            var (fileBytes, engineCrc) = MakeBundleFile(bd, paths, assetFolder);
            // Hash, CRC and size cover the bytes as stored, after any prefix or scrambling;
            // engineCrc covers the content before that.
            var hash = Convert.ToHexStringLower(MD5.HashData(fileBytes));
            // ReferenceIDs run opposite to the assets' DependIDs: if A depends on B, B's bundle
            // lists A's id here and A's assets list B's id.
            var bundle = new PackageBundle
            {
                Index = ids[bd.name],
                BundleName = bd.name,
                EngineCRC = engineCrc,
                FileHash = hash,
                FileCRC = Crc32.HashToUInt32(fileBytes).ToString(),
                FileSize = fileBytes.LongLength,
                IsRawFile = bd.rawFile,
                LoadMethod = bd.loadMethod,
                Tags = (bd.tags ?? [d.packageName]).ToArray(),
                ReferenceIDs = d.bundles.Where(o => o.dependsOn.Contains(bd.name)).Select(o => ids[o.name]).ToArray(),
                GroupName = d.packageName,
            };
            m.BundleList.Add(bundle);
            var fileName = PackageManifest.GetBundleFileName(d.outputNameStyle, bd.name, hash);
            var target = Path.Combine(packageFolder, fileName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, fileBytes);
            written.Add(d.packageName + "/" + fileName);

            // Holds only the dependencies named in the description, not what those depend on in
            // turn.
            var depIds = bd.dependsOn.Select(n => ids[n]).ToArray();
            foreach (var p in paths)
            {
                m.AssetList.Add(new PackageAsset
                {
                    Address = d.addressable ? Path.GetFileNameWithoutExtension(p) : "",
                    AssetPath = p,
                    AssetGUID = d.includeGuids ? Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(p))) : "",
                    BundleID = bundle.Index,
                    DependIDs = depIds,
                });
            }
        }

        var manifestBytes = ManifestSerializer.ToBinary(m);
        // Read it back: a clash the reader refuses (two locations alike) fails the build, not the app.
        var read = ManifestParser.Read(manifestBytes);
        // The manifest, hash and signature files must all come from the same manifestBytes, or
        // they would not match. The version file's name takes no version, so a rebuild replaces
        // it, and it is written after the files of that version exist.
        WriteText(packageFolder, PackagePaths.ManifestFileName(d.packageName, d.version), null, manifestBytes, written, d.packageName);
        WriteText(packageFolder, PackagePaths.HashFileName(d.packageName, d.version), ManifestSerializer.ComputeHash(manifestBytes), null, written, d.packageName);
        WriteText(packageFolder, PackagePaths.SignatureFileName(d.packageName, d.version), ManifestSignature.Sign(manifestBytes, signingKey), null, written, d.packageName);
        WriteText(packageFolder, PackagePaths.JsonFileName(d.packageName, d.version), ManifestSerializer.ToJson(m), null, written, d.packageName);
        WriteText(packageFolder, PackagePaths.VersionFileName(d.packageName), d.version, null, written, d.packageName);
        UpdateBuildinList(outRoot, read.BundleList.Select(b => b.FileName));
        return new BuildResult(read, packageFolder, written);
    }

    /// <summary>Builds from a description file; its asset folder is relative to the file. <paramref name="version"/>, when given, replaces the file's.</summary>
    public static BuildResult BuildFromFile(string descriptionPath, string outRoot, ECDsa signingKey, string? version = null)
    {
        var d = PackageBuildDescription.Parse(File.ReadAllText(descriptionPath));
        if (version != null) d.version = version;
        // An absolute assetFolder replaces the description's folder, as Path.Combine drops what
        // precedes it. A relative outRoot is not rebased and follows the working directory.
        var folder = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(descriptionPath))!, d.assetFolder));
        return Build(d, folder, outRoot, signingKey);
    }

    private static (byte[] file, uint engineCrc) MakeBundleFile(BundleDescription bd, List<string> paths, string assetFolder)
    {
        if (bd.rawFile)
        {
            var raw = File.ReadAllBytes(Path.Combine(assetFolder, paths[0]));
            return (raw, BundleArchive.ComputeCRC(raw));
        }
        // The query is lazy: files are read and prepared when Write enumerates it, so a damaged
        // asset's exception surfaces there.
        var entries = paths.Select(p =>
        {
            var kind = AssetKindRules.FromPath(p);
            return new BundleEntry(p, kind, ContentAssets.Prepare(p, kind, File.ReadAllBytes(Path.Combine(assetFolder, p)), assetFolder));
        });
        var data = BundleArchive.Write(entries);
        var crc = BundleArchive.ComputeCRC(data);
        // Methods 0 and 2 reach the default and store the archive unchanged; only LoadMethod in
        // the manifest tells them apart. Method 1 turns a 1000-byte archive into 1016 bytes, while
        // method 3 keeps the length, and a second XOR with the same key restores it.
        switch (bd.loadMethod)
        {
            case 1:
                // Any 16 bytes do; these keep builds reproducible.
                return ([.. MD5.HashData(data), .. data], crc);
            case 3:
                var scrambled = new byte[data.Length];
                for (var i = 0; i < data.Length; i++) scrambled[i] = (byte)(data[i] ^ BundleStream.KEY);
                return (scrambled, crc);
            default:
                return (data, crc);
        }
    }

    private static bool Claims(string pattern, string file)
    {
        // "ui/" and "ui" mean the same. The added "/" stops "ui" from claiming uix/a.png, and an
        // empty pattern or "/" claims the whole asset folder. Matching is case-sensitive, without
        // wildcards.
        pattern = pattern.Trim('/');
        return pattern.Length == 0 || file == pattern || file.StartsWith(pattern + "/", StringComparison.Ordinal);
    }

    /// <summary>
    /// Must run first: Build's dictionaries would throw on repeated names, and its id lookups on
    /// unknown dependencies.
    /// </summary>
    private static void Validate(PackageBuildDescription d)
    {
        if (!SafePath.IsSafeName(d.packageName)) throw new InvalidDataException("Invalid package name : " + d.packageName);
        if (d.version.Length == 0) throw new InvalidDataException($"No version for package {d.packageName}: give --version or a \"version\" in its description");
        if (!SafePath.IsSafeName(d.version)) throw new InvalidDataException("Invalid package version : " + d.version);
        if (d.outputNameStyle is not (1 or 4)) throw new InvalidDataException($"Invalid name style : {d.outputNameStyle}");
        if (d.bundles.Count == 0) throw new InvalidDataException("A package needs at least one bundle");
        var names = new HashSet<string>();
        foreach (var b in d.bundles)
        {
            if (!SafePath.IsSafeRelative(b.name) || !names.Add(b.name)) throw new InvalidDataException("Invalid or repeated bundle name : " + b.name);
            if (b.loadMethod > 3) throw new InvalidDataException($"Invalid load method {b.loadMethod} of bundle {b.name}");
            if (b.rawFile && b.loadMethod != 0) throw new InvalidDataException($"Raw file bundle {b.name} takes load method 0");
        }
        // A separate pass, because names must be complete first: a bundle may depend on one listed
        // after it.
        foreach (var b in d.bundles)
            foreach (var dep in b.dependsOn)
                if (dep == b.name || !names.Contains(dep)) throw new InvalidDataException($"Bundle {b.name} depends on unknown bundle {dep}");
    }

    /// <summary>
    /// Callers give either text or bytes; bytes win if both are set. Text is written as UTF-8
    /// without a byte order mark, and the recorded path is relative to the output root.
    /// </summary>
    private static void WriteText(string folder, string name, string? text, byte[]? bytes, List<string> written, string package)
    {
        var path = Path.Combine(folder, name);
        if (bytes != null) File.WriteAllBytes(path, bytes);
        else File.WriteAllText(path, text, new UTF8Encoding(false));
        written.Add(package + "/" + name);
    }

    /// <summary>Adds the package's file names to the built-in list that other packages built into the same folder share.</summary>
    private static void UpdateBuildinList(string outRoot, IEnumerable<string> fileNames)
    {
        var path = Path.Combine(outRoot, BuildinListFileName);
        var list = new List<string>();
        if (File.Exists(path))
        {
            var doc = JsonSerializer.Deserialize<BuildinFileManifest>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true });
            if (doc?.BuildinFiles != null) list.AddRange(doc.BuildinFiles);
        }
        // Entries already listed stay, other packages' included, and names already present are not
        // added twice.
        foreach (var f in fileNames)
            if (!list.Contains(f)) list.Add(f);
        var json = JsonSerializer.Serialize(new BuildinFileManifest { BuildinFiles = list }, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });
        File.WriteAllText(path, json, new UTF8Encoding(false));
    }
}
