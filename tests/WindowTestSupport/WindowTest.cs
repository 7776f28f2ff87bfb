using TestSupport;
using Xunit;

namespace WindowTestSupport;

/// <summary>A window test class: a fresh world for each test and its windows of one size on the class's display.</summary>
public abstract class WindowTest : IClassFixture<VirtualDisplay>, IDisposable
{
    protected WindowTest(VirtualDisplay display, int width, int height) => window = new TestWindow(display, f, width, height);

    protected EngineFixture f { get; } = new();
    protected TestWindow window { get; }

    public void Dispose()
    {
        f.Dispose();
        window.Dispose();
        GC.SuppressFinalize(this);
    }
}
