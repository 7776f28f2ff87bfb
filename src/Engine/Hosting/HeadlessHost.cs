namespace Engine.Hosting;

/// <summary>Runs whole frames with no display, at a fixed step of game time per frame so runs repeat exactly.</summary>
public sealed class HeadlessHost(World world, double frameSeconds = 1.0 / 60.0)
{
    public World world { get; } = world;
    public double frameSeconds { get; } = frameSeconds;

    /// <summary>Runs <paramref name="frames"/> frames, or until the app asks to quit.</summary>
    public int Run(int frames)
    {
        var ran = 0;
        while (ran < frames && !App.quitRequested)
        {
            world.Step(frameSeconds);
            ran++;
        }
        return ran;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> have run.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !App.quitRequested; i++)
        {
            if (done()) return true;
            world.Step(frameSeconds);
        }
        return done();
    }
}
