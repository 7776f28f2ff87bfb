/*
 * Checks that content is validated and made self-contained at build time, and that the engine
 * rejects the same damaged content at load time. Put writes source files under a temporary root,
 * Prepare runs the builder's step on text held in memory, and the tests then read the resulting
 * bytes back as JSON or through the engine's own loaders.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using KezAsset;
using KezAsset.Builder;

namespace PackageBuilder.Tests;

public sealed class ContentAssetsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hall-content-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private const string Vertex = "#version 330\nin vec3 vertexPosition;\nvoid main() { gl_Position = vec4(vertexPosition, 1.0); }\n";

    private static string ShaderJson(string vertex) => $$"""
        { "name": "Test/Plain", "subShaders": [ { "lod": 100, "passes": [ { "name": "Main", "vertex": "{{vertex}}", "fragment": "@plain.frag" } ] } ] }
        """;

    private byte[] Prepare(string path, string text) =>
        ContentAssets.Prepare(path, AssetKindRules.FromPath(path), Encoding.UTF8.GetBytes(text), _root);

    private void Put(string rel, string text)
    {
        var p = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    [Fact]
    public void AShader_TakesInItsSourceFiles_AndMeshesAreBakedIntoPlainVertexData()
    {
        Put("Stage/plain.frag", "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n");
        Put("Stage/plain.vert", Vertex);

        var shader = Encoding.UTF8.GetString(Prepare("Stage/plain.shader", ShaderJson("@plain.vert")));
        var pass = JsonNode.Parse(shader)!["subShaders"]![0]!["passes"]![0]!;
        Assert.Equal(Vertex, pass["vertex"]!.GetValue<string>());
        Assert.StartsWith("#version 330\nout vec4 c;", pass["fragment"]!.GetValue<string>());

        var cube = Mesh.FromAsset(new MeshAsset("Box", Prepare("Stage/box.mesh", """{ "primitive": "Cube" }""")))!;
        Assert.Equal(MeshPrimitives.Cube().vertices, cube.vertices);
        var assembled = Prepare("Stage/body.mesh", """
            { "bones": [ { "name": "Hips", "position": [0, 0, 0] }, { "name": "Chest", "position": [0, 1, 0] } ],
              "parts": [ { "primitive": "Cylinder", "scale": [0.5, 1, 0.5], "position": [0, 0.5, 0], "bones": [0, 1] } ] }
            """);
        // The "parts" and "bones" of the description must be gone from the stored form, leaving
        // vertex data that the loader can take as it is.
        var stored = JsonNode.Parse(assembled)!;
        Assert.Equal((null, null), (stored["parts"], stored["bones"]));
        var body = Mesh.FromAsset(new MeshAsset("Body", assembled))!;
        Assert.Equal((MeshPrimitives.Cylinder().vertexCount, 2), (body.vertexCount, body.bindposes.Length));
        Assert.Equal(body.vertexCount, body.boneWeights.Length);
    }

    /// <summary>
    /// Each row breaks one thing. Six numbers make only two vertices, so index 2 points past the
    /// end; two indices make no triangle; a bone position needs three numbers and a color needs
    /// more than three.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "a.shader", "{ not json" },
        { "a.shader", """{ "name": "Test/Empty", "subShaders": [] }""" },
        { "a.shader", ShaderJson("@missing.vert") },
        { "a.shader", ShaderJson("@../../outside.vert") },
        { "a.mesh", """{ "primitive": "Teapot" }""" },
        { "a.mesh", """{ "vertices": [0, 0, 0, 1, 0, 0], "subMeshes": [[0, 1, 2]] }""" },
        { "a.mesh", """{ "vertices": [0, 0, 0, 1, 0, 0, 0, 1, 0], "subMeshes": [[0, 1]] }""" },
        { "a.mesh", """{ "vertices": [0, 0, 0, 1, 0, 0, 0, 1, 0], "subMeshes": null }""" },
        { "a.mesh", """{ "bones": [ { "position": [0, 1] } ], "parts": [ { "primitive": "Cube", "bones": [0] } ] }""" },
        { "a.mesh", """{ "parts": [ null ] }""" },
        { "a.mat", """{ "shader": "Hall/Lit", "colors": { "_BaseColor": [1, 0, 0] } }""" },
        { "a.mat", """{ "shader": "Hall/Lit", "colors": { "_BaseColor": null } }""" },
        { "a.mat", """{ "shader": "Hall/Lit", "textures": { "_BaseMap": null } }""" },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void DamagedContent_IsRefusedAtBuildTime_AndAtLoadTimeWithAnError(string path, string text)
    {
        Put("plain.frag", "#version 330\nvoid main() {}\n");

        var e = Assert.Throws<InvalidDataException>(() => Prepare(path, text));
        Assert.Contains(path, e.Message);

        using var f = new TestSupport.EngineFixture();
        // The raw text goes straight to the loaders without Prepare, so they have to find the
        // damage themselves. The cast to object gives the arms of the switch a common type.
        var bytes = Encoding.UTF8.GetBytes(text);
        var loaded = Path.GetExtension(path) switch
        {
            ".mesh" => Mesh.FromAsset(new MeshAsset("a", bytes)),
            ".mat" => (object?)Material.FromAsset(new MaterialAsset("a", bytes)),
            _ => Shader.FromAsset(new ShaderAsset("a", bytes)),
        };
        Assert.Null(loaded);
        // The loader returns null instead of throwing, and exactly one error naming the asset has
        // to reach the log.
        Assert.Single(f.log.TextsAt(LogLevel.Error), l => l.Contains("'a' is damaged"));
    }
}
