using System.Collections;
using Engine;

namespace KezAsset;

/// <summary>An operation written as steps: each update resumes them until they yield (wait a frame) or finish.</summary>
public abstract class StepOperation : AsyncOperationBase
{
    private IEnumerator? _steps;

    protected abstract IEnumerator Steps();

    protected override void OnStart()
    {
        _steps = Steps();
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        try
        {
            if (_steps!.MoveNext()) return;
            Finish(true);
        }
        catch (ManifestException e) { Finish(false, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"[KezAssets] {GetType().Name} failed: {e}");
            Finish(false, e.Message);
        }
    }

    /// <summary>Ends the steps with a failure; the step method returns right after.</summary>
    protected void Fail(string error) => Finish(false, error);
}
