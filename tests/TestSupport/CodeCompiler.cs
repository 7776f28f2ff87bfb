/*
 * Turns C# source text into the bytes of a class library, in memory. Both public overloads turn
 * their arguments into metadata references and pass them to the private one, which adds the
 * running framework's assemblies, compiles and emits.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace TestSupport;

/// <summary>Compiles C# source to assembly bytes against the framework and the given assemblies.</summary>
public static class CodeCompiler
{
    public static byte[] Compile(string assemblyName, string source, params Assembly[] references) =>
        Compile(assemblyName, source, references.Select(a => MetadataReference.CreateFromFile(a.Location)));

    /// <summary>Compiles against earlier compiled bytes as well, e.g. a second code assembly.</summary>
    public static byte[] Compile(string assemblyName, string source, byte[] imageReference, params Assembly[] references) =>
        Compile(assemblyName, source,
            references.Select(a => MetadataReference.CreateFromFile(a.Location)).Append(MetadataReference.CreateFromImage(imageReference)));

    /// <summary>
    /// Warnings don't stop a compile. Errors throw, with one diagnostic per line in the message, so
    /// a caller gets the bytes of a successful compile or none.
    /// </summary>
    private static byte[] Compile(string assemblyName, string source, IEnumerable<MetadataReference> references)
    {
        // The runtime keeps this list as one string of full paths, joined by the platform's path
        // separator.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            platform.Concat(references),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var stream = new MemoryStream();
        var result = compilation.Emit(stream);
        if (!result.Success)
            throw new InvalidOperationException(string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return stream.ToArray();
    }
}
