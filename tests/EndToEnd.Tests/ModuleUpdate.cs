/*
 * Makes a newer QDGame1 for the tests to serve. BuildGame1 compiles a tiny module, lays it out as
 * an asset and returns the package folder, which the caller hands to Offering together with the
 * same version to get a catalogue for the service.
 */
using Engine;
using KezAsset.Builder;
using QDMain;
using TestSupport;
using UpdateService;

namespace EndToEnd.Tests;

/// <summary>A new version of the sub-game QDGame1 with a new title, built into a package the service can offer.</summary>
internal static class ModuleUpdate
{
    public static string BuildGame1(string folder, string version, string title)
    {
        var assets = Path.Combine(folder, "assets");
        // The path below "assets" must equal the asset name listed in the bundle, since the
        // builder gets "assets" as its root.
        var dll = Path.Combine(assets, "Assets", "QDGame1", "QDGame1.dll.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(dll)!);
        File.WriteAllBytes(dll, Compile(title));
        var description = new PackageBuildDescription
        {
            packageName = "QDGame1",
            version = version,
            bundles = [new BundleDescription { name = "qdgame1/code.bundle", assets = ["Assets/QDGame1/QDGame1.dll.bytes"] }],
        };
        return PackageBuilder.Build(description, assets, Path.Combine(folder, "out"), PublisherKeys.Development()).packageFolder;
    }

    /// <summary>The built catalogue with QDGame1 offered at <paramref name="version"/> from <paramref name="packageFolder"/>.</summary>
    public static UpdateCatalog Offering(string version, string packageFolder)
    {
        // The catalogue is loaded from disk on each call, so the changes below stay out of other
        // tests' catalogues.
        var catalog = HallContent.Catalog();
        var game = catalog.modules.Single(m => m.name == "QDGame1");
        game.version = version;
        game.folder = packageFolder;
        return catalog;
    }

    /// <summary>
    /// In this raw string single braces are plain C# and only the doubled ones insert the title.
    /// The title lands inside string literals, so a quote or backslash in it would break the
    /// compiled source.
    /// </summary>
    private static byte[] Compile(string title) => CodeCompiler.Compile("QDGame1", $$"""
        namespace QDGame1;
        public sealed class QDGame1Module : QDMain.IModule
        {
            public string moduleName => "{{title}}";
            public void Start(object[] list) => Engine.Log.Info("[QDGame1] Start, {{title}}");
            public void Quit() { }
            public object? InvokeStaticMethod(string typeName, string method, object[] list) => null;
        }
        """, typeof(IModule).Assembly, typeof(Log).Assembly);
}
