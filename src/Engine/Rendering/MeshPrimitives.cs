using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Generated meshes, centred on the origin, with normals and texture coordinates. Front faces wind
/// clockwise seen from outside, as everywhere in this left-handed world (x right, y up, z forward).
/// </summary>
public static class MeshPrimitives
{
    /// <summary>By name ("Cube", "Plane", "Quad", "Sphere", "Cylinder", "Capsule"), or null for an unknown one.</summary>
    public static Mesh? Create(string name) => name switch
    {
        "Cube" => Cube(),
        "Plane" => Plane(),
        "Quad" => Quad(),
        "Sphere" => Sphere(),
        "Cylinder" => Cylinder(),
        "Capsule" => Capsule(),
        _ => null,
    };

    /// <summary>A 1x1x1 cube.</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<Vector2>(); var tris = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in normals)
        {
            var side = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var across = Vector3.Cross(side, normal);
            var start = v.Count;
            for (var i = 0; i < 4; i++)
            {
                var u = (i & 1) == 0 ? -0.5f : 0.5f;
                var w = (i & 2) == 0 ? -0.5f : 0.5f;
                v.Add(normal * 0.5f + across * u + side * w);
                n.Add(normal);
                t.Add(new Vector2(u + 0.5f, w + 0.5f));
            }
            tris.AddRange([start, start + 1, start + 2, start + 2, start + 1, start + 3]);
        }
        return Build("Cube", v, n, t, tris);
    }

    /// <summary>A flat square in the x-z plane facing up, <paramref name="size"/> across, in <paramref name="segments"/> squares a side.</summary>
    public static Mesh Plane(float size = 10f, int segments = 10)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<Vector2>(); var tris = new List<int>();
        for (var z = 0; z <= segments; z++)
            for (var x = 0; x <= segments; x++)
            {
                var fx = (float)x / segments; var fz = (float)z / segments;
                v.Add(new Vector3((fx - 0.5f) * size, 0, (fz - 0.5f) * size));
                n.Add(Vector3.UnitY);
                t.Add(new Vector2(fx, fz));
            }
        for (var z = 0; z < segments; z++)
            for (var x = 0; x < segments; x++)
            {
                var i = z * (segments + 1) + x;
                tris.AddRange([i, i + segments + 1, i + 1, i + 1, i + segments + 1, i + segments + 2]);
            }
        return Build("Plane", v, n, t, tris);
    }

    /// <summary>A 1x1 square in the x-y plane facing the camera that looks along +z.</summary>
    public static Mesh Quad()
    {
        List<Vector3> v = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];
        List<Vector3> n = [.. Enumerable.Repeat(-Vector3.UnitZ, 4)];
        List<Vector2> t = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        return Build("Quad", v, n, t, [0, 2, 1, 1, 2, 3]);
    }

    /// <summary>A sphere of <paramref name="radius"/> (0.5: one unit across).</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int sectors = 24)
    {
        var profile = new List<(float y, float r)>();
        for (var i = 0; i <= rings; i++)
        {
            var a = MathF.PI * i / rings;
            profile.Add((-MathF.Cos(a) * radius, MathF.Sin(a) * radius));
        }
        return Revolve("Sphere", profile, sectors, y => Vector3.Zero, capped: false);
    }

    /// <summary>A cylinder one unit across and two high, with caps.</summary>
    public static Mesh Cylinder(int sectors = 24) =>
        Revolve("Cylinder", [(-1f, 0.5f), (1f, 0.5f)], sectors, y => new Vector3(0, y, 0), capped: true);

    /// <summary>A capsule one unit across and two high.</summary>
    public static Mesh Capsule(int rings = 16, int sectors = 24)
    {
        var profile = new List<(float y, float r)>();
        var half = rings / 2;
        for (var i = 0; i <= half; i++)
        {
            var a = MathF.PI * 0.5f * i / half;
            profile.Add((-0.5f - MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f));
        }
        for (var i = 0; i <= half; i++)
        {
            var a = MathF.PI * 0.5f * i / half;
            profile.Add((0.5f + MathF.Sin(a) * 0.5f, MathF.Cos(a) * 0.5f));
        }
        return Revolve("Capsule", profile, sectors, y => new Vector3(0, Math.Clamp(y, -0.5f, 0.5f), 0), capped: false);
    }

    // A surface of revolution about y through rings of (height, radius), bottom to top; normals point away
    // from centreAt(height) (the axis point the surface curves around).
    private static Mesh Revolve(string name, List<(float y, float r)> profile, int sectors, Func<float, Vector3> centreAt, bool capped)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<Vector2>(); var tris = new List<int>();
        for (var i = 0; i < profile.Count; i++)
        {
            var (y, r) = profile[i];
            for (var s = 0; s <= sectors; s++)
            {
                var a = MathF.Tau * s / sectors;
                var p = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
                v.Add(p);
                t.Add(new Vector2((float)s / sectors, (float)i / (profile.Count - 1)));
                var d = p - centreAt(y);
                n.Add(d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : (y < 0 ? -Vector3.UnitY : Vector3.UnitY));
            }
        }
        for (var i = 0; i + 1 < profile.Count; i++)
            for (var s = 0; s < sectors; s++)
            {
                var a = i * (sectors + 1) + s;
                var b = a + sectors + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        if (capped)
            foreach (var top in new[] { false, true })
            {
                var (y, r) = top ? profile[^1] : profile[0];
                var up = top ? Vector3.UnitY : -Vector3.UnitY;
                var centre = v.Count;
                v.Add(new Vector3(0, y, 0)); n.Add(up); t.Add(new Vector2(0.5f, 0.5f));
                for (var s = 0; s <= sectors; s++)
                {
                    var a = MathF.Tau * s / sectors;
                    v.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
                    n.Add(up);
                    t.Add(new Vector2(MathF.Cos(a) * 0.5f + 0.5f, MathF.Sin(a) * 0.5f + 0.5f));
                }
                for (var s = 0; s < sectors; s++) tris.AddRange([centre, centre + 1 + s, centre + 2 + s]);
            }
        return Build(name, v, n, t, tris);
    }

    // Turns every triangle to wind clockwise seen from the side its normals face.
    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> t, List<int> tris)
    {
        var kept = new List<int>(tris.Count);
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate at a pole
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
            kept.AddRange([a, b, c]);
        }
        var mesh = new Mesh(name) { vertices = [.. v], normals = [.. n], uv = [.. t] };
        mesh.triangles = [.. kept];
        return mesh;
    }
}
