using KezAsset.Builder;

// dotnet run --project tools/PackageBuilder -- <description.json> <out folder>
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: PackageBuilder <description.json> <out folder>");
    return 2;
}
try
{
    var result = PackageBuilder.BuildFromFile(args[0], args[1]);
    Console.WriteLine($"{result.manifest.PackageName} {result.manifest.PackageVersion}: {result.manifest.AssetList.Count} assets in {result.manifest.BundleList.Count} bundles -> {result.packageFolder}");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or KezAsset.ManifestException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("PackageBuilder failed: " + e.Message);
    return 1;
}
