/*
 * Turns one source text into the bytes of a library, held in memory throughout, so tests can build
 * assemblies as they need them.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Launcher.Tests.Assembly;

/// <summary>Compiles C# source to assembly bytes against the framework and the given assemblies.</summary>
internal static class CodeCompiler
{
    /// <summary>
    /// A referenced assembly must have been loaded from a file, as its Location is read as a path.
    /// </summary>
    public static byte[] Compile(string assemblyName, string source, params System.Reflection.Assembly[] references)
    {
        // The runtime lists the paths of its platform assemblies in this one string, joined by the
        // system's path separator.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            platform.Concat(references.Select(a => MetadataReference.CreateFromFile(a.Location))),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var stream = new MemoryStream();
        var result = compilation.Emit(stream);
        // Emit reports compile errors in its result and does not throw, so they are raised here
        // with their text.
        if (!result.Success)
            throw new InvalidOperationException(string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return stream.ToArray();
    }
}
