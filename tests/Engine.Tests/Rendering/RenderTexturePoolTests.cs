/*
 * Pins down how temporary render textures are reused: a released one goes back to a pool, and a
 * later request gets it only if it matches. The pool is reached through a static member, so
 * Dispose empties it to keep one test's textures out of the next one's counts.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class RenderTexturePoolTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() { RenderTexturePool.shared.Clear(); _f.Dispose(); }

    [Fact]
    public void Released_TexturesAreReused_OnlyForTheSameSizeAndDepth()
    {
        var a = RenderTexture.GetTemporary(64, 32, 24);
        RenderTexture.ReleaseTemporary(a);
        // Neither miss may use up the free texture, or the exact match below would fail.
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 16));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 64, 24));
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24)); // in use again: a new one
    }

    [Fact]
    public void ReleasingTwice_OrATextureNotFromThePool_IsRefused()
    {
        var a = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(new RenderTexture(16, 16));
        RenderTexture.ReleaseTemporary(null);
        // Only the first release counts. The second one and the foreign texture give the two
        // warnings checked below; null is ignored silently.
        Assert.Equal(1, RenderTexturePool.shared.freeCount);
        // Two users would otherwise get the same texture.
        Assert.NotSame(RenderTexture.GetTemporary(16, 16), RenderTexture.GetTemporary(16, 16));
        Assert.Equal(2, _f.log.TextsAt(LogLevel.Warning).Count(t => t.StartsWith("[RenderTexturePool]")));
    }
}
