/*
 * Turns a finished raw-file load into a path, from which the bytes or text are read off disk on
 * each call.
 */
namespace KezAsset;

/// <summary>A raw file: its path and its contents.</summary>
public sealed class RawFileHandle : HandleBase
{
    private Action<RawFileHandle>? _completed;

    internal RawFileHandle(ProviderBase provider) : base(provider) { }

    public event Action<RawFileHandle> Completed
    {
        // A released handle counts as done, so the handler then runs at once.
        add { if (isDone) Invoke(value, this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>
    /// Null while loading, after a failure or after release, which makes both readers below return
    /// null too.
    /// </summary>
    public string? GetRawFilePath() => IsValid && Status == eOperationStatus.Succeed ? provider!.RawFilePath : null;

    public byte[]? GetRawFileData() => GetRawFilePath() is { } p && File.Exists(p) ? File.ReadAllBytes(p) : null;

    public string? GetRawFileText() => GetRawFilePath() is { } p && File.Exists(p) ? File.ReadAllText(p) : null;

    private protected override void RaiseCompleted()
    {
        var h = _completed;
        _completed = null;
        Invoke(h, this);
    }
}
