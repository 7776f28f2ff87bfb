using Engine.Java;

namespace JavaSide.Android;

/// <summary>"android.app.Activity": records every intent it is asked to start.</summary>
public sealed class Activity : Context
{
    private readonly List<Intent> _started = [];

    public IReadOnlyList<Intent> startedIntents
    {
        get { lock (_started) return _started.ToArray(); }
    }

    public void startActivity(Intent intent)
    {
        // Without a named component the system needs a type (or data) to pick an activity.
        if (intent.componentClass == null && intent.type == null && intent.data == null)
            throw new JavaException("android.content.ActivityNotFoundException", "No Activity found to handle Intent { act=" + intent.action + " }");
        lock (_started) _started.Add(intent);
    }
}
