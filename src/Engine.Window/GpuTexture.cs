using Engine.Rendering;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The GPU side of an engine texture, made and refreshed on the main thread before it is drawn or drawn into.
/// A render texture gets its own framebuffer: a colour texture of its format (none for depth and shadow
/// maps), and depth as a sampleable texture (depth-only textures; shadow maps compare when sampled) or a
/// depth-stencil buffer. Managed pixels run top to bottom; what the GPU renders runs bottom up.
/// </summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private readonly WindowHost _host;
    private Texture2D _texture;
    private uint _color;
    private uint _depth;
    private uint _depthBuffer;
    private uint _framebuffer;
    private int _uploadedVersion = -1;
    private bool _freed;

    private GpuTexture(WindowHost host) => _host = host;

    /// <summary>For Raylib's 2D drawing (the UI).</summary>
    public Texture2D texture => _texture;
    /// <summary>What shaders sample: the colour texture, else the depth texture.</summary>
    public uint sampled => _color != 0 ? _color : _depth != 0 ? _depth : _texture.Id;
    public uint framebuffer => _framebuffer;
    public uint colorId => _color;
    /// <summary>The depth attachment: a texture or a render buffer, and which.</summary>
    public (uint id, bool isTexture, bool hasStencil) depthAttachment { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    public bool isBottomUp { get; private set; }
    public bool freed => _freed;

    /// <summary>The GPU texture for <paramref name="t"/>, uploading managed pixels that changed; null when it cannot be made.</summary>
    public static GpuTexture? For(WindowHost host, Texture t)
    {
        if (t.isDisposed) return null;
        if (t.deviceHandle is GpuTexture { _freed: false } ready && ready._host == host && ready._uploadedVersion == t.pixelsVersion) return ready;
        // Made or refreshed in the middle of a replay: the texture and framebuffer bound now are put back.
        int texture, framebuffer;
        Gl.glGetIntegerv(Gl.TEXTURE_BINDING_2D, &texture);
        Gl.glGetIntegerv(Gl.FRAMEBUFFER_BINDING, &framebuffer);
        try { return MakeOrRefresh(host, t); }
        finally
        {
            Gl.glBindTexture(Gl.TEXTURE_2D, (uint)texture);
            Gl.glBindFramebuffer(Gl.FRAMEBUFFER, (uint)framebuffer);
        }
    }

    private static GpuTexture? MakeOrRefresh(WindowHost host, Texture t)
    {
        if (t.deviceHandle is not GpuTexture gpu || gpu._freed || gpu._host != host)
        {
            gpu = new GpuTexture(host) { width = t.width, height = t.height };
            var made = t is RenderTexture rt ? gpu.MakeTarget(rt) : gpu.MakePlain(t);
            if (!made)
            {
                Log.Error($"[WindowHost] could not make a GPU texture for {t}");
                gpu.Dispose();
                return null;
            }
            t.deviceHandle = gpu;
            host.Track(gpu);
        }
        if (gpu._uploadedVersion != t.pixelsVersion)
        {
            var pixels = t switch { RawTexture r => r.pixels, RenderTexture rt => rt.pixels, _ => null };
            if (pixels != null && gpu._texture.Id != 0)
            {
                fixed (byte* p = pixels) Raylib.UpdateTexture(gpu._texture, p);
                gpu.isBottomUp = false;
            }
            gpu._uploadedVersion = t.pixelsVersion;
        }
        return gpu;
    }

    private bool MakePlain(Texture t)
    {
        var img = Raylib.GenImageColor(t.width, t.height, Raylib_cs.Color.Blank);
        _texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (_texture.Id == 0) return false;
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        return true;
    }

    private bool MakeTarget(RenderTexture t)
    {
        var d = t.descriptor;
        isBottomUp = true;
        var format = d.graphicsFormat;
        if (format != GraphicsFormat.None && !GraphicsDevice.SupportsLinearFiltering(format))
        {
            if (_fallenBack.Add(format)) Log.Warning($"[WindowHost] the GPU does not render {format}; {t} and others like it are drawn as {GraphicsFormat.R8G8B8A8_UNorm}");
            format = GraphicsFormat.R8G8B8A8_UNorm;
        }
        if (format != GraphicsFormat.None)
        {
            _color = NewTexture();
            Storage(format, t.width, t.height);
            Sampling(t.filterMode, t.wrapMode, t.anisoLevel, t.mipMapBias, shadow: false);
            _texture = new Texture2D
            {
                Id = _color, Width = t.width, Height = t.height, Mipmaps = 1,
                Format = format == GraphicsFormat.R16G16B16A16_SFloat ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8,
            };
        }
        fixed (uint* f = &_framebuffer) Gl.glGenFramebuffers(1, f);
        Gl.glBindFramebuffer(Gl.FRAMEBUFFER, _framebuffer);
        if (_color != 0) Gl.glFramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, _color, 0);
        else
        {
            var none = Gl.NONE;
            Gl.glDrawBuffers(1, &none);
            Gl.glReadBuffer(Gl.NONE);
        }
        if (d.depthBufferBits > 0)
        {
            if (_color == 0)
            {
                // Depth that shaders read: a depth texture; a shadow map compares as it samples.
                _depth = NewTexture();
                if (d.stencil)
                    Gl.glTexImage2D(Gl.TEXTURE_2D, 0, Gl.DEPTH24_STENCIL8, t.width, t.height, 0, Gl.DEPTH_STENCIL, Gl.UNSIGNED_INT_24_8, null);
                else
                    Gl.glTexImage2D(Gl.TEXTURE_2D, 0, d.depthBufferBits == 16 ? Gl.DEPTH_COMPONENT16 : Gl.DEPTH_COMPONENT24, t.width, t.height, 0, Gl.DEPTH_COMPONENT, Gl.FLOAT, null);
                Sampling(d.shadowSampling ? FilterMode.Bilinear : FilterMode.Point, WrapMode.Clamp, 1, 0, d.shadowSampling);
                Gl.glFramebufferTexture2D(Gl.FRAMEBUFFER, d.stencil ? Gl.DEPTH_STENCIL_ATTACHMENT : Gl.DEPTH_ATTACHMENT, Gl.TEXTURE_2D, _depth, 0);
                depthAttachment = (_depth, true, d.stencil);
            }
            else
            {
                // 24 bits always carry 8 stencil bits: stencil tests need them and they cost nothing more.
                var withStencil = d.stencil || d.depthBufferBits >= 24;
                fixed (uint* rb = &_depthBuffer) Gl.glGenRenderbuffers(1, rb);
                Gl.glBindRenderbuffer(Gl.RENDERBUFFER, _depthBuffer);
                Gl.glRenderbufferStorage(Gl.RENDERBUFFER, withStencil ? Gl.DEPTH24_STENCIL8 : Gl.DEPTH_COMPONENT16, t.width, t.height);
                Gl.glFramebufferRenderbuffer(Gl.FRAMEBUFFER, withStencil ? Gl.DEPTH_STENCIL_ATTACHMENT : Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, _depthBuffer);
                depthAttachment = (_depthBuffer, false, withStencil);
            }
        }
        var status = Gl.glCheckFramebufferStatus(Gl.FRAMEBUFFER);
        // New storage holds whatever the driver left there: it starts as transparent black and the far depth.
        if (status == Gl.FRAMEBUFFER_COMPLETE) ClearNew(_color != 0, d.depthBufferBits > 0);
        return status == Gl.FRAMEBUFFER_COMPLETE;
    }

    private static readonly HashSet<GraphicsFormat> _fallenBack = [];

    private static void Storage(GraphicsFormat format, int width, int height)
    {
        var (internalFormat, layout, type) = format switch
        {
            GraphicsFormat.R8G8B8A8_SRGB => (Gl.SRGB8_ALPHA8, Gl.RGBA, Gl.UNSIGNED_BYTE),
            GraphicsFormat.R16G16B16A16_SFloat => (Gl.RGBA16F, Gl.RGBA, Gl.HALF_FLOAT),
            GraphicsFormat.B10G11R11_UFloatPack32 => (Gl.R11F_G11F_B10F, Gl.RGB, Gl.FLOAT),
            _ => (Gl.RGBA8, Gl.RGBA, Gl.UNSIGNED_BYTE),
        };
        Gl.glTexImage2D(Gl.TEXTURE_2D, 0, internalFormat, width, height, 0, layout, type, null);
    }

    /// <summary>The colour formats this GPU draws into: each is tried on a small framebuffer of its own.</summary>
    public static GraphicsFormat[] RenderableFormats()
    {
        int texture, framebuffer;
        Gl.glGetIntegerv(Gl.TEXTURE_BINDING_2D, &texture);
        Gl.glGetIntegerv(Gl.FRAMEBUFFER_BINDING, &framebuffer);
        var found = new List<GraphicsFormat>();
        foreach (var format in Enum.GetValues<GraphicsFormat>())
        {
            if (format == GraphicsFormat.None) continue;
            for (var i = 0; i < 16 && Gl.glGetError() != 0; i++) { } // earlier errors are not this format's
            var id = NewTexture();
            Storage(format, 4, 4);
            Gl.glTexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
            uint fbo;
            Gl.glGenFramebuffers(1, &fbo);
            Gl.glBindFramebuffer(Gl.FRAMEBUFFER, fbo);
            Gl.glFramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, id, 0);
            if (Gl.glGetError() == 0 && Gl.glCheckFramebufferStatus(Gl.FRAMEBUFFER) == Gl.FRAMEBUFFER_COMPLETE) found.Add(format);
            Gl.glBindFramebuffer(Gl.FRAMEBUFFER, (uint)framebuffer);
            Gl.glDeleteFramebuffers(1, &fbo);
            Gl.glDeleteTextures(1, &id);
        }
        Gl.glBindTexture(Gl.TEXTURE_2D, (uint)texture);
        return [.. found];
    }

    // Made in the middle of a replay: the write masks and scissor it changes are put back.
    private static void ClearNew(bool color, bool depth)
    {
        byte* colorMask = stackalloc byte[4];
        byte depthMask;
        int stencilMask;
        Gl.glGetBooleanv(Gl.COLOR_WRITEMASK, colorMask);
        Gl.glGetBooleanv(Gl.DEPTH_WRITEMASK, &depthMask);
        Gl.glGetIntegerv(Gl.STENCIL_WRITEMASK, &stencilMask);
        var scissor = Gl.glIsEnabled(Gl.SCISSOR_TEST) != 0;
        Gl.glColorMask(true, true, true, true);
        Gl.glDepthMask(true);
        Gl.glStencilMask(0xFF);
        Gl.glDisable(Gl.SCISSOR_TEST);
        Gl.glClearColor(0, 0, 0, 0);
        Gl.glClearDepth(1);
        Gl.glClearStencil(0);
        Gl.glClear((color ? Gl.COLOR_BUFFER_BIT : 0) | (depth ? Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT : 0));
        Gl.glColorMask(colorMask[0] != 0, colorMask[1] != 0, colorMask[2] != 0, colorMask[3] != 0);
        Gl.glDepthMask(depthMask != 0);
        Gl.glStencilMask((uint)stencilMask);
        if (scissor) Gl.glEnable(Gl.SCISSOR_TEST);
    }

    private static uint NewTexture()
    {
        uint id;
        Gl.glGenTextures(1, &id);
        Gl.glBindTexture(Gl.TEXTURE_2D, id);
        return id;
    }

    private static void Sampling(FilterMode filter, WrapMode wrap, int aniso, float mipBias, bool shadow)
    {
        var f = filter == FilterMode.Point ? Gl.NEAREST : Gl.LINEAR;
        Gl.glTexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, f);
        Gl.glTexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, f);
        var w = shadow ? Gl.CLAMP_TO_BORDER : wrap switch { WrapMode.Repeat => Gl.REPEAT, WrapMode.Mirror => Gl.MIRRORED_REPEAT, _ => Gl.CLAMP_TO_EDGE };
        Gl.glTexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, w);
        Gl.glTexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, w);
        if (mipBias != 0) Gl.glTexParameterf(Gl.TEXTURE_2D, Gl.TEXTURE_LOD_BIAS, mipBias);
        if (aniso > 1) Gl.glTexParameterf(Gl.TEXTURE_2D, Gl.TEXTURE_MAX_ANISOTROPY, aniso);
        if (!shadow) return;
        var border = stackalloc float[] { 1, 1, 1, 1 }; // outside the map counts as lit
        Gl.glTexParameterfv(Gl.TEXTURE_2D, Gl.TEXTURE_BORDER_COLOR, border);
        Gl.glTexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_MODE, Gl.COMPARE_REF_TO_TEXTURE);
        Gl.glTexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_FUNC, Gl.LEQUAL);
    }

    public void Dispose()
    {
        if (_freed) return;
        _freed = true;
        if (!_host.isOpen) return; // the GL context, and everything in it, is already gone
        if (_framebuffer != 0) fixed (uint* f = &_framebuffer) Gl.glDeleteFramebuffers(1, f);
        if (_depthBuffer != 0) fixed (uint* rb = &_depthBuffer) Gl.glDeleteRenderbuffers(1, rb);
        if (_depth != 0) fixed (uint* d = &_depth) Gl.glDeleteTextures(1, d);
        if (_color != 0) fixed (uint* c = &_color) Gl.glDeleteTextures(1, c);
        else if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
    }
}
