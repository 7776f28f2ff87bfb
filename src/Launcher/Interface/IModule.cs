namespace QDMain;

/// <summary>A module object of the downloaded code.</summary>
public interface IModule
{
    string moduleName { get; }

    void Start(object[] list);

    void Quit();

    object? InvokeStaticMethod(string typeName, string method, object[] list);
}
