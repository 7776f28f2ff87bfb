namespace Engine;

/// <summary>
/// The waits between tries of a request or a download: from about <see cref="First"/>, doubled with each try, at most
/// <see cref="Max"/>. Each is drawn between three quarters of that and all of it, so that clients that failed
/// together do not come back together, and none comes back at once.
/// </summary>
public static class RetryWaits
{
    public static readonly TimeSpan First = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan Max = TimeSpan.FromSeconds(4);

    /// <summary>The wait after try <paramref name="attempt"/> (0 the first) failed.</summary>
    public static TimeSpan After(int attempt) => After(attempt, Random.Shared.NextDouble());

    /// <summary>The same, with <paramref name="unit"/> (0 to 1) in place of the random draw.</summary>
    public static TimeSpan After(int attempt, double unit)
    {
        var full = Math.Min(Max.TotalSeconds, First.TotalSeconds * Math.Pow(2, Math.Clamp(attempt, 0, 30)));
        return TimeSpan.FromSeconds(full * (0.75 + 0.25 * Math.Clamp(unit, 0, 1)));
    }

    /// <summary>A wait the server asked for (Retry-After), within <see cref="Max"/>.</summary>
    public static TimeSpan Capped(TimeSpan asked) => TimeSpan.FromTicks(Math.Clamp(asked.Ticks, 0, Max.Ticks));
}
