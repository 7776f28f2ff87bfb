using Engine;

/// <summary>
/// Real seconds since start-up, unaffected by the game's time scale, sampled once per frame. The clock makes
/// its own object kept across scene loads on first use in play mode.
/// </summary>
public class UnScaledTime : Behaviour
{
    private static UnScaledTime? Instance;

    /// <summary>Real time since start-up at the latest sample.</summary>
    public float RealTime { get; private set; }

    /// <summary>Real time between the two latest samples, in 0 to 1; 0 until the first sample.</summary>
    public float RealDeltaTime { get; private set; }

    public static float time
    {
        get
        {
            if (!App.isPlaying) return Clock.realtimeSinceStartup;
            return Current().RealTime;
        }
    }

    public static float deltaTime => App.isPlaying ? Current().RealDeltaTime : 0f;

    protected override void OnFrame()
    {
        var now = Clock.realtimeSinceStartup;
        RealDeltaTime = Math.Clamp(now - RealTime, 0f, 1f);
        RealTime = now;
    }

    private static UnScaledTime Current()
    {
        if (IsAlive(Instance)) return Instance!;
        Spawn();
        // A blank clock reads 0; being unattached it is not alive, so the next read tries again.
        if (!IsAlive(Instance)) Instance = new UnScaledTime();
        return Instance!;
    }

    private static void Spawn()
    {
        try
        {
            var o = new SceneObject("_UnScaledTime");
            SceneObject.KeepAcrossLoads(o);
            Instance = o.AddComponent<UnScaledTime>();
            Instance.RealTime = Clock.realtimeSinceStartup;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("[UnScaledTime] no clock object: " + e.Message);
            Instance = null;
        }
    }
}
