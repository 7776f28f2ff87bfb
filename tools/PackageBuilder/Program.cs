using KezAsset.Builder;

// dotnet run --project tools/PackageBuilder -- <description.json> <out folder> [--version V]
const string Usage = "usage: PackageBuilder <description.json> <out folder> [--version V]";
string? version = null;
if (args.Length == 4 && args[2] == "--version" && args[3].Length > 0) version = args[3];
else if (args.Length != 2)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
try
{
    var result = PackageBuilder.BuildFromFile(args[0], args[1], version);
    Console.WriteLine($"{result.manifest.PackageName} {result.manifest.PackageVersion}: {result.manifest.AssetList.Count} assets in {result.manifest.BundleList.Count} bundles -> {result.packageFolder}");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or KezAsset.ManifestException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("PackageBuilder failed: " + e.Message);
    return 1;
}
