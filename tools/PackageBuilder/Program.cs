/*
 * Declares the command line, then runs one action that loads or creates the signing key,
 * optionally exports its public half, and hands the rest to PackageBuilder.BuildFromFile. The exit
 * code is 0 after a complete build and 1 after a failure the action catches.
 */
using System.CommandLine;
using KezAsset.Builder;

var description = new Argument<FileInfo>("description") { Description = "The package description (JSON)." };
var output = new Argument<DirectoryInfo>("out") { Description = "The folder the package is written into, under its name." };
var key = new Option<FileInfo>("--key")
{
    Description = "The publisher's private key (PEM) that signs the manifest; a development key is made there when the file is missing.",
    HelpName = "FILE",
    Required = true,
};
var publicKey = new Option<FileInfo>("--public-key")
{
    Description = "Also write the matching public key (PEM), the one the app ships with.",
    HelpName = "FILE",
};
var version = new Option<string>("--version")
{
    Description = "The package version, in place of the description's.",
    HelpName = "V",
};
var root = new RootCommand("Builds a module's package: bundle files, the signed manifest and the version file.");
// "--version" names the package's version here, not the tool's.
foreach (var builtIn in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(builtIn);
root.Arguments.Add(description);
root.Arguments.Add(output);
root.Options.Add(key);
root.Options.Add(publicKey);
root.Options.Add(version);
// GetResult is null when the option is absent, which is allowed and leaves the description's
// version in force. Only a given but empty value is refused.
root.Validators.Add(r =>
{
    if (r.GetResult(version) is { } v && string.IsNullOrEmpty(v.GetValueOrDefault<string>())) r.AddError("--version needs a value");
});
root.SetAction(parsed =>
{
    try
    {
        var keyFile = parsed.GetValue(key)!;
        using var signing = SigningKey.LoadOrCreate(keyFile.FullName, out var made);
        if (made) Console.WriteLine($"made a development signing key at {keyFile.FullName}");
        // Happens before the build, so the public key is written even when the build then fails.
        if (parsed.GetValue(publicKey) is { } pub)
        {
            Directory.CreateDirectory(pub.DirectoryName!);
            File.WriteAllText(pub.FullName, SigningKey.PublicKeyPem(signing));
        }
        var result = PackageBuilder.BuildFromFile(parsed.GetValue(description)!.FullName, parsed.GetValue(output)!.FullName, signing, parsed.GetValue(version));
        Console.WriteLine($"{result.manifest.PackageName} {result.manifest.PackageVersion}: {result.manifest.AssetList.Count} assets in {result.manifest.BundleList.Count} bundles -> {result.packageFolder}");
        return 0;
    }
    catch (Exception e) when (e is IOException or InvalidDataException or KezAsset.ManifestException or UnauthorizedAccessException or System.Text.Json.JsonException)
    {
        // Missing files and folders arrive here too, since their exceptions derive from
        // IOException. Only the message is printed, without a stack trace.
        Console.Error.WriteLine("PackageBuilder failed: " + e.Message);
        return 1;
    }
});
// On a parse or validation error, Invoke reports it and does not run the action.
return root.Parse(args).Invoke();
