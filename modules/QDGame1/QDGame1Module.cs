using Engine;
using QDMain;

namespace QDGame1;

/// <summary>The first sub-game: the hall lists it by its name and starts it from the lobby.</summary>
public sealed class QDGame1Module : IModule
{
    /// <summary>The game's name with the version of this code, as the lobby lists it.</summary>
    public static readonly string Title = "Lucky Dice " + typeof(QDGame1Module).Assembly.GetName().Version!.ToString(3);

    public string moduleName => Title;

    public void Start(object[] list) => Log.Info("[QDGame1] Start, " + Title);

    public void Quit() => Log.Info("[QDGame1] Quit");

    public object? InvokeStaticMethod(string typeName, string method, object[] list) =>
        typeof(QDGame1Module).Assembly.GetType(typeName)?.GetMethod(method)?.Invoke(null, list);
}
