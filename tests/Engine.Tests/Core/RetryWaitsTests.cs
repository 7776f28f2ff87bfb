/*
 * Checks the waits between retries: they double from half a second to a cap of four, with a random
 * part taking off up to a quarter.
 */
namespace Engine.Tests.Core;

public sealed class RetryWaitsTests
{
    [Theory]
    [InlineData(0, 0.375, 0.5)]
    [InlineData(1, 0.75, 1.0)]
    [InlineData(2, 1.5, 2.0)]
    [InlineData(3, 3.0, 4.0)]
    [InlineData(40, 3.0, 4.0)]
    public void EachWait_DoublesFromHalfASecond_WithinAQuarterBelow_AndNoneAboveTheCap(int attempt, double least, double most)
    {
        // The second argument fixes the random part: for attempt 2 the full wait is 0.5 * 4 = 2,
        // so 0 gives 1.5 and 1 gives 2.
        Assert.Equal(least, RetryWaits.After(attempt, 0).TotalSeconds, 9);
        Assert.Equal(most, RetryWaits.After(attempt, 1).TotalSeconds, 9);
        for (var i = 0; i < 200; i++) Assert.InRange(RetryWaits.After(attempt).TotalSeconds, least, most);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(2, 2)]
    [InlineData(120, 4)]
    public void AWaitTheServerAsksFor_IsKeptWithinTheCap(double asked, double kept) =>
        Assert.Equal(kept, RetryWaits.Capped(TimeSpan.FromSeconds(asked)).TotalSeconds);
}
