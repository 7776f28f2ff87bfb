using Engine;
using QDMain;

namespace QDGame1;

/// <summary>The first sub-game: the hall lists it by its name and starts it from the lobby.</summary>
public sealed class QDGame1Module : IModule
{
    public const string Title = "Lucky Dice";

    public string moduleName => Title;

    public void Start(object[] list) => Log.Info("[QDGame1] Start, " + Title);

    public void Quit() => Log.Info("[QDGame1] Quit");

    public object? InvokeStaticMethod(string typeName, string method, object[] list) =>
        typeof(QDGame1Module).Assembly.GetType(typeName)?.GetMethod(method)?.Invoke(null, list);
}
