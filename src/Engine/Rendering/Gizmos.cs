using System.Numerics;

namespace Engine.Rendering;

/// <summary>A wire box drawn by a behaviour's gizmo callback, in world space.</summary>
public readonly record struct GizmoBox(Vector3 center, Vector3 size, Color color);

/// <summary>
/// Debug shapes that behaviours draw from their gizmo callback (<see cref="Behaviour.OnDrawGizmos"/>) while a
/// host asks for them (<see cref="World.DrawGizmos"/>); nothing asks in headless runs.
/// </summary>
public static class Gizmos
{
    private static readonly List<GizmoBox> _drawn = [];

    /// <summary>The colour of the shapes drawn next; white at the start of each gizmo pass.</summary>
    public static Color color { get; set; } = Color.white;

    public static void DrawWireCube(Vector3 center, Vector3 size) => _drawn.Add(new GizmoBox(center, size, color));

    internal static IReadOnlyList<GizmoBox> drawn => _drawn;

    internal static void Begin()
    {
        _drawn.Clear();
        color = Color.white;
    }
}
