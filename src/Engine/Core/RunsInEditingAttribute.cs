namespace Engine;

/// <summary>Marks a behaviour whose callbacks also run in an editing world (one that is not playing).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsInEditingAttribute : Attribute;
