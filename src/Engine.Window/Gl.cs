/*
 * Binds the native OpenGL library to C#: constants with the numeric values GL defines, and imports
 * that hand their arguments straight to the driver. GpuMesh, GpuProgram and GpuTexture build their
 * GPU objects through these calls. Most calls act on hidden state of the context current on the
 * calling thread, so an object is bound first and later calls work on whatever is bound. A failed
 * GL call throws nothing; it shows only in glGetError or a status query. Pointers are passed raw,
 * so the caller keeps the memory pinned and large enough during the call.
 */
using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>The OpenGL calls the pipeline's replay needs beyond what Raylib offers, on the window's context.</summary>
internal static unsafe partial class Gl
{
    /// <summary>
    /// This is the Linux name of the library; the runtime loads it at the first import called, so a
    /// system without it fails there and not at start-up.
    /// </summary>
    private const string Lib = "libGL.so.1";

    /// <summary>
    /// Bit flags for glClear, joined with |: colour and depth together are 0x4100, and one call
    /// clears both.
    /// </summary>
    public const int DEPTH_BUFFER_BIT = 0x100, STENCIL_BUFFER_BIT = 0x400, COLOR_BUFFER_BIT = 0x4000;
    /// <summary>
    /// UNSIGNED_INT is the index type GpuMesh draws with; its C# int indices have the same bits as
    /// long as they are not negative.
    /// </summary>
    public const int TRIANGLES = 0x0004, UNSIGNED_INT = 0x1405, FLOAT = 0x1406, UNSIGNED_BYTE = 0x1401, HALF_FLOAT = 0x140B;
    public const int DEPTH_TEST = 0x0B71, STENCIL_TEST = 0x0B90, BLEND = 0x0BE2, CULL_FACE = 0x0B44, SCISSOR_TEST = 0x0C11;
    public const int FRONT = 0x0404, BACK = 0x0405, CW = 0x0900, CCW = 0x0901;
    public const int TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0;
    public const int TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    /// <summary>
    /// LINEAR_MIPMAP_LINEAR is valid only as a minifying filter, and it needs a full mipmap chain
    /// or the texture samples as incomplete.
    /// </summary>
    public const int NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIPMAP_LINEAR = 0x2703, REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F, MIRRORED_REPEAT = 0x8370, CLAMP_TO_BORDER = 0x812D;
    /// <summary>
    /// With the compare mode set, sampling returns a test result instead of the depth: under LEQUAL
    /// a reference of 0.4 against a stored 0.5 passes and gives 1.
    /// </summary>
    public const int TEXTURE_BORDER_COLOR = 0x1004, TEXTURE_COMPARE_MODE = 0x884C, TEXTURE_COMPARE_FUNC = 0x884D, COMPARE_REF_TO_TEXTURE = 0x884E, LEQUAL = 0x0203;
    public const int TEXTURE_LOD_BIAS = 0x8501, TEXTURE_MAX_ANISOTROPY = 0x84FE;
    /// <summary>
    /// RGBA and RGB describe the layout of pixels handed over, the sized names how the GPU stores
    /// them; glTexImage2D takes one of each, and they must be compatible.
    /// </summary>
    public const int RGBA = 0x1908, RGBA8 = 0x8058, SRGB8_ALPHA8 = 0x8C43, RGBA16F = 0x881A, R11F_G11F_B10F = 0x8C3A, RGB = 0x1907;
    public const int DEPTH_COMPONENT = 0x1902, DEPTH_COMPONENT16 = 0x81A5, DEPTH_COMPONENT24 = 0x81A6, DEPTH_COMPONENT32F = 0x8CAC;
    /// <summary>
    /// These three go together in one glTexImage2D call as storage, layout and type: 24 bits of
    /// depth and 8 of stencil packed in 32.
    /// </summary>
    public const int DEPTH24_STENCIL8 = 0x88F0, DEPTH_STENCIL = 0x84F9, UNSIGNED_INT_24_8 = 0x84FA;
    public const int FRAMEBUFFER = 0x8D40, RENDERBUFFER = 0x8D41, COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00, DEPTH_STENCIL_ATTACHMENT = 0x821A;
    public const int FRAMEBUFFER_COMPLETE = 0x8CD5, NONE = 0;
    public const int ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4, DYNAMIC_DRAW = 0x88E8;
    public const int VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30, COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84;
    public const int ACTIVE_UNIFORMS = 0x8B86, FLOAT_VEC4 = 0x8B52, FLOAT_VEC3 = 0x8B51, FLOAT_VEC2 = 0x8B50, FLOAT_MAT4 = 0x8B5C, SAMPLER_2D = 0x8B5E, SAMPLER_2D_SHADOW = 0x8B62, INT = 0x1404;
    /// <summary>
    /// INCR and DECR stop at the ends of the range, the WRAP forms run over: in an 8-bit stencil
    /// 255 stays 255 with INCR and becomes 0 with INCR_WRAP.
    /// </summary>
    public const int FUNC_ADD = 0x8006, KEEP = 0x1E00, ZERO = 0, REPLACE = 0x1E01, INCR = 0x1E02, DECR = 0x1E03, INVERT = 0x150A, INCR_WRAP = 0x8507, DECR_WRAP = 0x8508;
    /// <summary>
    /// Comparisons for both depth and stencil tests; LEQUAL, the missing 0x0203, is declared with
    /// the texture compare constants.
    /// </summary>
    public const int NEVER = 0x0200, LESS = 0x0201, EQUAL = 0x0202, GREATER = 0x0204, NOTEQUAL = 0x0205, GEQUAL = 0x0206, ALWAYS = 0x0207;
    public const int ONE = 1, SRC_COLOR = 0x0300, ONE_MINUS_SRC_COLOR = 0x0301, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303, DST_ALPHA = 0x0304,
        ONE_MINUS_DST_ALPHA = 0x0305, DST_COLOR = 0x0306, ONE_MINUS_DST_COLOR = 0x0307, SRC_ALPHA_SATURATE = 0x0308;
    /// <summary>
    /// VIEWPORT makes glGetIntegerv write four ints, FRAMEBUFFER_BINDING one; RENDERER and VERSION
    /// are names for glGetString.
    /// </summary>
    public const int FRAMEBUFFER_BINDING = 0x8CA6, VIEWPORT = 0x0BA2, RENDERER = 0x1F01, VERSION = 0x1F02;
    public const int FRAMEBUFFER_ATTACHMENT_DEPTH_SIZE = 0x8216, FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE = 0x8217;
    /// <summary>
    /// A switch for glEnable: while on, colours written to an sRGB attachment are encoded from
    /// linear; other formats are unaffected.
    /// </summary>
    public const int FRAMEBUFFER_SRGB = 0x8DB9;

    /// <summary>
    /// The method names are the entry points looked up in the library, so renaming one breaks its
    /// import.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glEnable(int cap);
    [LibraryImport(Lib)] public static partial void glDisable(int cap);
    /// <summary>
    /// GL booleans are one byte, while a C# bool has no default marshalling under LibraryImport; U1
    /// gives the matching size.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glDepthMask([MarshalAs(UnmanagedType.U1)] bool flag);
    [LibraryImport(Lib)] public static partial void glDepthFunc(int func);
    [LibraryImport(Lib)] public static partial void glBlendFunc(int src, int dst);
    [LibraryImport(Lib)] public static partial void glBlendEquation(int mode);
    [LibraryImport(Lib)] public static partial void glCullFace(int mode);
    [LibraryImport(Lib)] public static partial void glFrontFace(int mode);
    [LibraryImport(Lib)] public static partial void glColorMask([MarshalAs(UnmanagedType.U1)] bool r, [MarshalAs(UnmanagedType.U1)] bool g, [MarshalAs(UnmanagedType.U1)] bool b, [MarshalAs(UnmanagedType.U1)] bool a);
    /// <summary>
    /// The mask is applied to both the reference and the stored value before they are compared.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glStencilFunc(int func, int reference, uint mask);
    [LibraryImport(Lib)] public static partial void glStencilFuncSeparate(int face, int func, int reference, uint mask);
    [LibraryImport(Lib)] public static partial void glStencilOpSeparate(int face, int fail, int zfail, int pass);
    [LibraryImport(Lib)] public static partial void glStencilMask(uint mask);
    [LibraryImport(Lib)] public static partial void glViewport(int x, int y, int w, int h);
    [LibraryImport(Lib)] public static partial void glScissor(int x, int y, int w, int h);
    /// <summary>
    /// Clearing obeys the scissor box and the write masks, which is why GpuTexture opens them
    /// before it clears new storage.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glClear(int mask);
    [LibraryImport(Lib)] public static partial void glClearColor(float r, float g, float b, float a);
    [LibraryImport(Lib)] public static partial void glClearDepth(double d);
    [LibraryImport(Lib)] public static partial void glClearStencil(int s);
    /// <summary>
    /// GL writes as many values as the name has, without knowing the buffer's size.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glGetIntegerv(int pname, int* data);
    [LibraryImport(Lib)] public static partial void glGetBooleanv(int pname, byte* data);
    [LibraryImport(Lib)] public static partial byte glIsEnabled(int cap);
    /// <summary>
    /// State names for saving and restoring: COLOR_WRITEMASK fills four bytes in glGetBooleanv,
    /// DEPTH_WRITEMASK one.
    /// </summary>
    public const int TEXTURE_BINDING_2D = 0x8069, COLOR_WRITEMASK = 0x0C23, DEPTH_WRITEMASK = 0x0B72, STENCIL_WRITEMASK = 0x0B98;
    /// <summary>
    /// Returns the raw pointer because the driver owns the text; a marshalled string return would
    /// try to free it.
    /// </summary>
    [LibraryImport(Lib)] public static partial nint glGetString(int name);
    /// <summary>
    /// Each call returns and clears one recorded error, so older errors must be drained before a
    /// result can be blamed on a particular call.
    /// </summary>
    [LibraryImport(Lib)] public static partial int glGetError();
    [LibraryImport(Lib)] public static partial void glFinish();

    [LibraryImport(Lib)] public static partial void glGenTextures(int n, uint* textures);
    [LibraryImport(Lib)] public static partial void glDeleteTextures(int n, uint* textures);
    [LibraryImport(Lib)] public static partial void glBindTexture(int target, uint texture);
    [LibraryImport(Lib)] public static partial void glActiveTexture(int unit);
    /// <summary>
    /// Null data allocates the level with undefined contents, unless a pixel unpack buffer is
    /// bound.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glTexImage2D(int target, int level, int internalFormat, int w, int h, int border, int format, int type, void* data);
    [LibraryImport(Lib)] public static partial void glTexParameteri(int target, int pname, int value);
    [LibraryImport(Lib)] public static partial void glTexParameterf(int target, int pname, float value);
    [LibraryImport(Lib)] public static partial void glTexParameterfv(int target, int pname, float* value);
    [LibraryImport(Lib)] public static partial void glGenerateMipmap(int target);
    /// <summary>
    /// Rows arrive bottom first, and each row is padded to the pack alignment, 4 bytes by default.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glReadPixels(int x, int y, int w, int h, int format, int type, void* data);

    [LibraryImport(Lib)] public static partial void glGenFramebuffers(int n, uint* ids);
    [LibraryImport(Lib)] public static partial void glDeleteFramebuffers(int n, uint* ids);
    [LibraryImport(Lib)] public static partial void glBindFramebuffer(int target, uint id);
    [LibraryImport(Lib)] public static partial void glFramebufferTexture2D(int target, int attachment, int texTarget, uint texture, int level);
    [LibraryImport(Lib)] public static partial void glGenRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib)] public static partial void glDeleteRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib)] public static partial void glBindRenderbuffer(int target, uint id);
    [LibraryImport(Lib)] public static partial void glRenderbufferStorage(int target, int format, int w, int h);
    [LibraryImport(Lib)] public static partial void glFramebufferRenderbuffer(int target, int attachment, int rbTarget, uint rb);
    [LibraryImport(Lib)] public static partial int glCheckFramebufferStatus(int target);
    /// <summary>
    /// The choice of draw buffers is stored in the bound framebuffer; a depth-only one passes a
    /// single NONE.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glDrawBuffers(int n, int* bufs);
    [LibraryImport(Lib)] public static partial void glReadBuffer(int mode);
    [LibraryImport(Lib)] public static partial void glGetFramebufferAttachmentParameteriv(int target, int attachment, int pname, int* value);

    [LibraryImport(Lib)] public static partial void glGenVertexArrays(int n, uint* ids);
    [LibraryImport(Lib)] public static partial void glDeleteVertexArrays(int n, uint* ids);
    /// <summary>
    /// A vertex array remembers its attribute setup and its index buffer, but not the ARRAY_BUFFER
    /// binding itself.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glBindVertexArray(uint id);
    [LibraryImport(Lib)] public static partial void glGenBuffers(int n, uint* ids);
    [LibraryImport(Lib)] public static partial void glDeleteBuffers(int n, uint* ids);
    [LibraryImport(Lib)] public static partial void glBindBuffer(int target, uint id);
    [LibraryImport(Lib)] public static partial void glBufferData(int target, nint size, void* data, int usage);
    /// <summary>
    /// Captures the ARRAY_BUFFER bound at this moment, so the buffer must be bound first; the
    /// offset is in bytes within it, and stride 0 means tightly packed.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glVertexAttribPointer(uint index, int size, int type, [MarshalAs(UnmanagedType.U1)] bool normalized, int stride, nint offset);
    [LibraryImport(Lib)] public static partial void glEnableVertexAttribArray(uint index);
    [LibraryImport(Lib)] public static partial void glDisableVertexAttribArray(uint index);
    /// <summary>
    /// Sets the constant value a shader reads for an attribute whose array is disabled.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glVertexAttrib4f(uint index, float x, float y, float z, float w);
    [LibraryImport(Lib)] public static partial void glDrawElements(int mode, int count, int type, nint offset);

    [LibraryImport(Lib)] public static partial uint glCreateShader(int type);
    /// <summary>
    /// Takes an array of text pointers with their byte lengths; given lengths, the texts need no
    /// terminating zero.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glShaderSource(uint shader, int count, byte** sources, int* lengths);
    [LibraryImport(Lib)] public static partial void glCompileShader(uint shader);
    [LibraryImport(Lib)] public static partial void glGetShaderiv(uint shader, int pname, int* value);
    [LibraryImport(Lib)] public static partial void glGetShaderInfoLog(uint shader, int max, int* length, byte* log);
    [LibraryImport(Lib)] public static partial void glDeleteShader(uint shader);
    [LibraryImport(Lib)] public static partial uint glCreateProgram();
    [LibraryImport(Lib)] public static partial void glAttachShader(uint program, uint shader);
    /// <summary>
    /// Takes effect at the next glLinkProgram, so it has to come before linking.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial void glBindAttribLocation(uint program, uint index, string name);
    [LibraryImport(Lib)] public static partial void glLinkProgram(uint program);
    [LibraryImport(Lib)] public static partial void glGetProgramiv(uint program, int pname, int* value);
    [LibraryImport(Lib)] public static partial void glGetProgramInfoLog(uint program, int max, int* length, byte* log);
    [LibraryImport(Lib)] public static partial void glDeleteProgram(uint program);
    [LibraryImport(Lib)] public static partial void glUseProgram(uint program);
    [LibraryImport(Lib)] public static partial void glGetActiveUniform(uint program, uint index, int bufSize, int* length, int* size, int* type, byte* name);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int glGetUniformLocation(uint program, string name);
    /// <summary>
    /// The glUniform calls write to the program in use, not to one passed in, and silently ignore
    /// location -1.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glUniform1i(int location, int v);
    [LibraryImport(Lib)] public static partial void glUniform1f(int location, float v);
    [LibraryImport(Lib)] public static partial void glUniform2f(int location, float x, float y);
    [LibraryImport(Lib)] public static partial void glUniform3f(int location, float x, float y, float z);
    [LibraryImport(Lib)] public static partial void glUniform4f(int location, float x, float y, float z, float w);
    [LibraryImport(Lib)] public static partial void glUniformMatrix4fv(int location, int count, [MarshalAs(UnmanagedType.U1)] bool transpose, float* value);

    /// <summary>
    /// Copies the driver's text into a managed string; a null pointer, as for an unknown name,
    /// gives "".
    /// </summary>
    public static string GetString(int name) => Marshal.PtrToStringUTF8(glGetString(name)) ?? "";
}
