using Engine.Rendering;

namespace Engine.Video;

/// <summary>
/// Plays a clip into a render texture on the engine clock (game time), so a stepped headless run keeps the
/// clip's timing. The frame that calls <see cref="Play"/> shows the first picture; time runs from the next
/// frame on. At the end a clip that does not loop keeps its last picture, stops and raises
/// <see cref="clipEnded"/> once.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    // Stepped clocks add up 0.1 s twenty times to a hair under 2 s; that still counts as the end.
    private const double EndTolerance = 1e-6;

    private double _time;
    private int _playFrame;
    private int _shownFrame = -1;
    private RenderTexture? _shownTarget;

    public VideoClip? clip;
    public RenderTexture? targetTexture;
    public bool isLooping;
    /// <summary>Starts playing when the behaviour starts.</summary>
    public bool playOnStart;

    public event Action<VideoPlayer>? clipEnded;

    public bool isPlaying { get; private set; }
    /// <summary>Seconds played of the clip.</summary>
    public double time => _time;
    public int frame => _shownFrame;

    public void Play()
    {
        if (clip == null)
        {
            Log.Warning($"[VideoPlayer] '{name}' has no clip to play");
            return;
        }
        if (!isPlaying && (_time >= clip.length - EndTolerance)) _time = 0;
        isPlaying = true;
        _playFrame = Clock.frameCount;
        Show(clip.FrameAt(_time));
    }

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        _time = 0;
        _shownFrame = -1;
    }

    protected internal override void OnStart()
    {
        if (playOnStart && !isPlaying) Play();
    }

    protected internal override void OnFrame()
    {
        if (!isPlaying || clip == null || Clock.frameCount == _playFrame) return;
        _time += Clock.deltaTime;
        if (_time >= clip.length - EndTolerance)
        {
            if (isLooping && clip.length > 0)
            {
                _time %= clip.length;
                if (_time >= clip.length - EndTolerance) _time = 0;
            }
            else
            {
                _time = clip.length;
                Show(clip.frameCount - 1);
                isPlaying = false;
                RaiseEnded();
                return;
            }
        }
        Show(clip.FrameAt(_time));
    }

    private void Show(int index)
    {
        if (clip == null) return;
        var changed = index != _shownFrame || targetTexture != _shownTarget;
        _shownFrame = index;
        if (!changed || targetTexture == null || targetTexture.isDisposed) return;
        _shownTarget = targetTexture;
        targetTexture.WritePixels(clip.GetFrame(index), clip.width, clip.height);
    }

    private void RaiseEnded()
    {
        if (clipEnded == null) return;
        foreach (var h in clipEnded.GetInvocationList())
        {
            try { ((Action<VideoPlayer>)h)(this); }
            catch (Exception e) { Log.Error($"[VideoPlayer] end-of-clip listener on '{name}' failed: {e}"); }
        }
    }
}
