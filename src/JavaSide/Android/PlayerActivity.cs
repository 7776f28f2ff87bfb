namespace JavaSide.Android;

/// <summary>The engine's Android player class: the activity the game runs in.</summary>
public static class PlayerActivity
{
    public const string JavaName = "com.hall.engine.PlayerActivity";

    public static Activity? currentActivity => AndroidDevice.currentActivity;
}
