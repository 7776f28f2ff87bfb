namespace Engine.Hosting;

/// <summary>
/// Marks a static method without parameters (public or not) that the host runs once per app launch,
/// after the world exists and before the first scene loads.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class RunBeforeFirstSceneAttribute : Attribute;
