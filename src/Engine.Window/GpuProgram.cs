/*
 * Turns GLSL source into a linked GL program and remembers what its uniforms hold. Build inserts
 * the defines, compiles both stages, links, reads the active uniforms and gives each sampler its
 * unit. A drawing caller then walks the uniforms, asks Holds by position in that array, and makes
 * the GL call only when the answer is false. The GL context must be current for Build and Dispose.
 */
using System.Text;
using Engine.Rendering;

namespace Engine.Window;

/// <summary>
/// One compiled variant of a shader pass: the GLSL with a "#define" line per keyword of the variant after
/// its "#version" line, its uniforms by property id, and a texture unit per sampler (from unit 1 up).
/// </summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    public readonly struct Uniform(int location, int type, int propertyId, int unit)
    {
        public int location { get; } = location;
        public int type { get; } = type;
        public int propertyId { get; } = propertyId;
        /// <summary>The texture unit of a sampler, else -1.</summary>
        public int unit { get; } = unit;
    }

    public static readonly int ObjectToWorld = Shader.PropertyToID("_ObjectToWorld");
    public static readonly int MatrixVP = Shader.PropertyToID("_MatrixVP");
    public static readonly int MatrixV = Shader.PropertyToID("_MatrixV");
    public static readonly int MatrixP = Shader.PropertyToID("_MatrixP");
    public static readonly int BlitTexture = Shader.PropertyToID("_BlitTexture");

    private GpuProgram(uint id, Uniform[] uniforms)
    {
        this.id = id;
        this.uniforms = uniforms;
        // These arrays run parallel to uniforms and are indexed by position there, not by GL
        // location.
        _vectors = new System.Numerics.Vector4[uniforms.Length];
        _matrices = new System.Numerics.Matrix4x4[uniforms.Length];
        _known = new bool[uniforms.Length];
        objectToWorldIndex = Array.FindIndex(uniforms, u => u.propertyId == ObjectToWorld);
    }

    /// <summary>The uniform of the object's own matrix, or -1: the one value that differs between draws of one material.</summary>
    public int objectToWorldIndex { get; }

    public uint id { get; private set; }
    public Uniform[] uniforms { get; }

    // What each uniform was last set to: uniforms live in the program, so an unchanged value needs no call.
    private readonly System.Numerics.Vector4[] _vectors;
    private readonly System.Numerics.Matrix4x4[] _matrices;
    /// <summary>
    /// Tells a recorded zero from an entry never set, which is zero as well.
    /// </summary>
    private readonly bool[] _known;

    /// <summary>True when uniform <paramref name="index"/> already holds <paramref name="value"/>; records it otherwise.</summary>
    public bool Holds(int index, in System.Numerics.Vector4 value)
    {
        // The value is recorded before GL has it, so after a false the caller must set the
        // uniform, or the record and the program drift apart. A NaN never equals itself and
        // therefore always answers false.
        if (_known[index] && _vectors[index] == value) return true;
        _known[index] = true;
        _vectors[index] = value;
        return false;
    }

    public bool Holds(int index, in System.Numerics.Matrix4x4 value)
    {
        // The known flag is shared with the vector overload, so an answer is meaningful only if an
        // index stays with one overload.
        if (_known[index] && _matrices[index] == value) return true;
        _known[index] = true;
        _matrices[index] = value;
        return false;
    }

    /// <summary>Compiles and links; null with the compiler's text in <paramref name="error"/> when it fails.</summary>
    public static GpuProgram? Build(string vertex, string fragment, IReadOnlyList<string> defines, out string error)
    {
        error = "";
        var vs = Compile(Gl.VERTEX_SHADER, WithDefines(vertex, defines), ref error);
        // A failed vertex stage skips the fragment stage, so error holds the text of the first
        // failure only.
        var fs = vs == 0 ? 0 : Compile(Gl.FRAGMENT_SHADER, WithDefines(fragment, defines), ref error);
        if (vs == 0 || fs == 0)
        {
            if (vs != 0) Gl.glDeleteShader(vs);
            return null;
        }
        var program = Gl.glCreateProgram();
        Gl.glAttachShader(program, vs);
        Gl.glAttachShader(program, fs);
        // Fixed before linking so that the locations match the buffer slots GpuMesh fills:
        // position 0, texture 1, normal 2, colour 3.
        Gl.glBindAttribLocation(program, 0, "vertexPosition");
        Gl.glBindAttribLocation(program, 1, "vertexTexCoord");
        Gl.glBindAttribLocation(program, 2, "vertexNormal");
        Gl.glBindAttribLocation(program, 3, "vertexColor");
        Gl.glLinkProgram(program);
        // The linked program keeps its own code; attached shaders are only marked here and go away
        // with the program.
        Gl.glDeleteShader(vs);
        Gl.glDeleteShader(fs);
        int ok;
        Gl.glGetProgramiv(program, Gl.LINK_STATUS, &ok);
        if (ok == 0)
        {
            error = InfoLog(program, isProgram: true);
            Gl.glDeleteProgram(program);
            return null;
        }
        var built = new GpuProgram(program, ReadUniforms(program));
        // glUniform1i writes to the program in use, so it is made current first, and it is still
        // current when Build returns.
        Gl.glUseProgram(program);
        foreach (var u in built.uniforms)
            if (u.unit >= 0) Gl.glUniform1i(u.location, u.unit); // samplers keep their unit for the program's life
        return built;
    }

    private static string WithDefines(string source, IReadOnlyList<string> defines)
    {
        if (defines.Count == 0) return source;
        // GLSL wants "#version" ahead of the defines, so they go after that line's newline: in
        // "#version 330\n..." the newline is at 12 and the defines start at 13. Without "#version"
        // the search starts at 0 and they follow the first line.
        var end = source.IndexOf('\n', source.IndexOf("#version", StringComparison.Ordinal) is var v and >= 0 ? v : 0);
        var sb = new StringBuilder();
        sb.Append(source, 0, end + 1);
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        sb.Append(source, end + 1, source.Length - end - 1);
        return sb.ToString();
    }

    private static uint Compile(int kind, string source, ref string error)
    {
        var shader = Gl.glCreateShader(kind);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            var ptr = p;
            var length = bytes.Length;
            // The length is passed in bytes, not characters, because the UTF-8 array has no
            // terminating zero.
            Gl.glShaderSource(shader, 1, &ptr, &length);
        }
        Gl.glCompileShader(shader);
        int ok;
        Gl.glGetShaderiv(shader, Gl.COMPILE_STATUS, &ok);
        if (ok != 0) return shader;
        // The log belongs to the shader object, so it is read before the shader is deleted.
        error = InfoLog(shader, isProgram: false);
        Gl.glDeleteShader(shader);
        return 0;
    }

    private static string InfoLog(uint id, bool isProgram)
    {
        int length;
        if (isProgram) Gl.glGetProgramiv(id, Gl.INFO_LOG_LENGTH, &length);
        else Gl.glGetShaderiv(id, Gl.INFO_LOG_LENGTH, &length);
        // The reported length counts the terminating zero, so 1 is an empty log.
        if (length <= 1) return "(no message)";
        var buffer = new byte[length];
        fixed (byte* b = buffer)
        {
            // Reuses length: it goes in as the buffer size and comes back as the bytes written
            // without the zero.
            if (isProgram) Gl.glGetProgramInfoLog(id, length, &length, b);
            else Gl.glGetShaderInfoLog(id, length, &length, b);
        }
        return Encoding.UTF8.GetString(buffer, 0, Math.Max(0, length)).Trim();
    }

    private static Uniform[] ReadUniforms(uint program)
    {
        int count;
        Gl.glGetProgramiv(program, Gl.ACTIVE_UNIFORMS, &count);
        var result = new List<Uniform>(count);
        var name = new byte[256];
        var unit = 1; // unit 0 stays Raylib's
        for (var i = 0; i < count; i++)
        {
            int length, size, type;
            fixed (byte* n = name) Gl.glGetActiveUniform(program, (uint)i, name.Length, &length, &size, &type, n);
            var text = Encoding.UTF8.GetString(name, 0, length);
            // GL reports an array as "name[0]"; cutting at the bracket gives the plain name, so
            // its property id matches the one callers ask for.
            var bracket = text.IndexOf('[');
            if (bracket >= 0) text = text[..bracket];
            var location = Gl.glGetUniformLocation(program, text);
            // Active uniforms without a location, such as members of uniform blocks, cannot be set
            // by glUniform and are left out.
            if (location < 0) continue;
            var sampler = type is Gl.SAMPLER_2D or Gl.SAMPLER_2D_SHADOW;
            // Only samplers that are kept use up a unit: a sampler, a float and a sampler get 1,
            // -1 and 2.
            result.Add(new Uniform(location, type, Shader.PropertyToID(text), sampler ? unit++ : -1));
        }
        return [.. result];
    }

    public void Dispose()
    {
        // The id is zeroed after deletion, so a repeated call cannot delete a program that has
        // since been given the same id.
        if (id == 0) return;
        Gl.glDeleteProgram(id);
        id = 0;
    }
}
