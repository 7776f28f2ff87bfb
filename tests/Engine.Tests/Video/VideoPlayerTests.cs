/*
 * Plays tiny GIF clips through VideoPlayer while the tests step the game clock by hand, so every
 * time and frame count is exact. Player registers the clip, wires up a player with a render
 * texture and records the frame number of each clipEnded call. The tests then step the fixture and
 * compare the current frame, the target's pixels and those records. The last two tests check
 * VideoClip itself, its frame delays and its load errors.
 */
using TestSupport;
using Engine.Rendering;
using Engine.Video;


namespace Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    // Two seconds: red for one, then green for one.
    private static readonly byte[] TwoSecondClip = TinyGif.Encode(4, 2, (TinyGif.Solid(4, 2, 0), 100), (TinyGif.Solid(4, 2, 1), 100));

    /// <summary>
    /// The clip is provided before Load, which looks it up by name. The target is twice the clip's
    /// size each way, so a picture that fills it must have been stretched.
    /// </summary>
    private (VideoPlayer player, RenderTexture target, List<int> ends) Player(bool loop = false)
    {
        PackagedResources.Provide("Splash", TwoSecondClip);
        var player = new SceneObject("Launcher").AddComponent<VideoPlayer>();
        player.clip = VideoClip.Load("Splash");
        player.isLooping = loop;
        var target = RenderTexture.GetTemporary(8, 4, 24);
        player.targetTexture = target;
        var ends = new List<int>();
        player.clipEnded += p => ends.Add(Clock.frameCount);
        return (player, target, ends);
    }

    /// <summary>
    /// Four bytes per pixel, row after row: in an 8 wide target (7, 3) starts at byte (3 * 8 + 7) *
    /// 4 = 124, the last pixel of 8x4.
    /// </summary>
    private static byte[] PixelAt(RenderTexture t, int x, int y) => t.pixels!.AsSpan((y * t.width + x) * 4, 4).ToArray();

    [Theory]
    [InlineData(1.0, 20)]
    [InlineData(0.5, 40)]
    public void ATwoSecondClip_EndsAfterTwoSecondsOfSteppedGameTime(double timeScale, int framesToEnd)
    {
        var (player, target, ends) = Player();
        _f.world.clock.timeScale = timeScale;
        _f.Step();
        player.Play();
        var playedAt = Clock.frameCount;
        Assert.Equal([255, 0, 0, 255], PixelAt(target, 7, 3)); // first picture at once, stretched to 8x4

        // At scale 1 this is 11 steps or 1.1 s of game time, at 0.5 it is 21 steps or 1.05 s: both
        // just past the change to green.
        _f.Step(0.1, framesToEnd / 2 + 1);
        Assert.Equal(1, player.frame);
        Assert.Equal([0, 255, 0, 255], PixelAt(target, 0, 0));
        // Stops one step short of the end: 11 + 8 = 19 of 20 steps, or 21 + 18 = 39 of 40.
        _f.Step(0.1, framesToEnd - (framesToEnd / 2 + 1) - 1);
        Assert.Empty(ends);
        Assert.True(player.isPlaying);

        _f.Step();
        Assert.Equal([playedAt + framesToEnd], ends);
        Assert.False(player.isPlaying);
        _f.Step(0.1, 10);
        Assert.Single(ends);
        Assert.Equal(1, player.frame); // keeps its last picture
    }

    [Fact]
    public void ALoopingClip_WrapsAround_WithoutEnding()
    {
        var (player, _, ends) = Player(loop: true);
        player.Play();
        // 2.5 s into a 2 s clip is 0.5 s into the second round, back in the red picture.
        _f.Step(0.1, 25);
        Assert.True(player.isPlaying);
        Assert.Equal(0, player.frame);
        Assert.Equal(0.5, player.time, 3);
        Assert.Empty(ends);
    }

    [Fact]
    public void PlayOnStart_AndReplayAfterTheEnd_StartFromTheBeginning()
    {
        var (player, _, ends) = Player();
        player.playOnStart = true;
        _f.Step(0.1, 21); // starts in the first frame, ends 20 frames later
        Assert.Single(ends);
        player.Play();
        Assert.Equal(0, player.frame);
        _f.Step(0.1, 20);
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void FrameDelays_AreKeptPerFrame()
    {
        var gif = TinyGif.Encode(2, 2, (TinyGif.Solid(2, 2, 0), 50), (TinyGif.Solid(2, 2, 2), 150), (TinyGif.Solid(2, 2, 3), 0));
        var clip = VideoClip.Decode("c", gif);
        Assert.Equal(3, clip.frameCount);
        Assert.Equal(2.1, clip.length, 6); // a frame without a delay shows for 0.1 s
        // The frames change at 0.5 s and 2.0 s, and a time right on a change already gives the
        // next frame. A time past the length gives the last one.
        Assert.Equal([0, 1, 1, 2, 2], new[] { 0.2, 0.5, 1.9, 2.0, 5.0 }.Select(clip.FrameAt));
        Assert.Equal([0, 0, 255, 255], clip.GetFrame(1)[..4]);
    }

    [Fact]
    public void MissingOrDamagedClips_LoadAsNull_WithAnError()
    {
        PackagedResources.Provide("Broken", [.. TwoSecondClip[..20]]);
        PackagedResources.Provide("NotAGif", "hello"u8.ToArray());
        Assert.Null(VideoClip.Load("Nowhere"));
        Assert.Null(VideoClip.Load("Broken"));
        Assert.Null(VideoClip.Load("NotAGif"));
        var errors = _f.log.TextsAt(LogLevel.Error);
        Assert.Contains("[VideoClip] clip 'Nowhere' not found", errors);
        Assert.Contains(errors, t => t.StartsWith("[VideoClip] clip 'Broken' could not be decoded"));
        Assert.Contains(errors, t => t.StartsWith("[VideoClip] clip 'NotAGif' could not be decoded"));
    }
}
