/*
 * Reads the module versions out of Modules.targets, builds from them the phrases that the README
 * and the architecture notes should contain, and fails for the first phrase a text lacks.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Hall.Desktop.Tests;

/// <summary>The modules' versions live in modules/Modules.targets alone; the texts that tell a user what a first start shows follow them.</summary>
public sealed class ContentVersionsTests
{
    [Fact]
    public void TheReadmeAndTheArchitectureNotes_NameTheVersionsTheBuildMakes()
    {
        // Climbs from the test's output folder to the one holding HallClient.slnx; with no such
        // folder above, Parent ends as null and the loop throws.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "HallClient.slnx"))) root = root.Parent!;
        var versions = XDocument.Load(Path.Combine(root.FullName, "modules", "Modules.targets")).Descendants("HallPackageSource")
            .ToDictionary(e => (string)e.Attribute("Include")!, e => (builtIn: (string)e.Attribute("BuiltInVersion")!, served: (string)e.Attribute("ServedVersion")!));
        // Both names must be listed in the targets file, or the lookup throws before any text is
        // read.
        var (core, game) = (versions["QDCore"], versions["QDGame1"]);
        var source = $"modules/Modules.targets (QDCore {core.builtIn} built in, {core.served} served; QDGame1 {game.served} served)";

        foreach (var (file, texts) in new[]
        {
            ("README.md", new[] { $"the core module and the sub-game at {core.served}, one version ahead of the {core.builtIn} copies", $"\"Qendo Hall {core.served}\"", $"\"Lucky Dice {game.served}\"" }),
            ("docs/architecture.md", new[] { $"({core.served} over {core.builtIn})" }),
        })
        {
            // Runs of whitespace become one space, so a phrase wrapped over two lines in the file
            // still matches.
            var text = Regex.Replace(File.ReadAllText(Path.Combine(root.FullName, file)), @"\s+", " ");
            foreach (var expected in texts)
                Assert.True(text.Contains(expected, StringComparison.Ordinal), $"{file} does not say \"{expected}\", which the versions in {source} make true");
        }
    }
}
