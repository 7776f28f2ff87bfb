namespace QDMain;

/// <summary>The launcher as the downloaded code sees it.</summary>
public interface ILauncher
{
    void SetMainModule(IMainModule mainModule);
}
