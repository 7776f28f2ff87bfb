/*
 * Names the platforms App.platform can report; Desktop is zero, so also the enum's default.
 */
namespace Engine;

public enum AppPlatform { Desktop, Android, IPhone, Editor }
