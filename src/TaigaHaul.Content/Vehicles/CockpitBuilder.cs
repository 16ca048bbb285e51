using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// The inside of a vehicle's cab, fitted to its windows: the windscreen (the glass ahead of the driver that faces
/// forward) and the side windows give the opening, and the dashboard, wheel, pillars and door panels are placed
/// round it. Built from the body mesh, so a new body shape gets a cab that fits.
/// </summary>
public static class CockpitBuilder
{
    private static readonly Color DashColor = new(0.13f, 0.13f, 0.14f);
    private static readonly Color TrimColor = new(0.24f, 0.24f, 0.25f);
    private static readonly Color GaugeColor = new(0.86f, 0.85f, 0.78f);
    private static readonly Color NeedleColor = new(0.9f, 0.35f, 0.15f);

    /// <summary>
    /// Adds the cockpit to <paramref name="root"/> and moves the driver's eye (<paramref name="mount"/>) to look through
    /// the upper part of the windscreen; null when the body has no windscreen ahead of the mount.
    /// </summary>
    public static CockpitInterior? Build(SceneObject root, SceneObject body, Transform mount)
    {
        Vector3 eye = mount.LocalPosition;
        var filter = body.GetComponent<MeshFilter>();
        if (filter?.Mesh is not { } mesh)
        {
            return null;
        }

        var (withoutGlass, screen, sides) = SplitGlass(mesh, eye);
        if (screen is not { } w)
        {
            return null;
        }

        float xl = sides is { } s ? s.Min.X + 0.03f : w.Min.X - 0.08f;
        float xr = sides is { } s2 ? s2.Max.X - 0.03f : w.Max.X + 0.08f;
        float yb = w.Min.Y, yt = w.Max.Y, zf = w.Min.Z;
        eye.Y = yb + ((yt - yb) * 0.62f);
        eye.Z = MathF.Min(eye.Z, zf - 0.95f);
        mount.LocalPosition = eye;
        float top = MathF.Max(yb, eye.Y - 0.3f);
        float depth = MathF.Min(0.6f, zf - eye.Z - 0.45f);
        float floor = eye.Y - 1.35f;
        float back = eye.Z - 0.9f;
        float cx = (xl + xr) * 0.5f, width = xr - xl;

        var b = new MeshBuilder();

        // Dashboard under the windscreen, and the binnacle with two dials facing the driver.
        float dashBack = zf - depth;
        b.AddBox(new Vector3(cx, top - 0.2f, zf - (depth * 0.5f)), new Vector3(width, 0.4f, depth), DashColor);
        b.AddBox(new Vector3(cx, top - 0.02f, zf - (depth * 0.5f)), new Vector3(width, 0.04f, depth), TrimColor);
        b.AddBox(new Vector3(eye.X, top + 0.03f, dashBack + 0.07f), new Vector3(0.3f, 0.1f, 0.14f), DashColor);
        foreach (float dx in new[] { -0.07f, 0.07f })
        {
            b.AddBox(new Vector3(eye.X + dx, top + 0.035f, dashBack - 0.004f), new Vector3(0.085f, 0.06f, 0.01f), GaugeColor);
            b.AddBox(new Vector3(eye.X + dx + 0.012f, top + 0.04f, dashBack - 0.01f), new Vector3(0.03f, 0.007f, 0.004f), NeedleColor);
        }

        // Pillars and the header round the windscreen, so the opening reads as a window in a cab.
        b.AddBox(new Vector3(xl + 0.05f, (yb + yt) * 0.5f, zf + 0.02f), new Vector3(0.11f, yt - yb + 0.12f, 0.1f), TrimColor);
        b.AddBox(new Vector3(xr - 0.05f, (yb + yt) * 0.5f, zf + 0.02f), new Vector3(0.11f, yt - yb + 0.12f, 0.1f), TrimColor);
        b.AddBox(new Vector3(cx, yt + 0.06f, zf - 0.05f), new Vector3(width, 0.14f, 0.2f), TrimColor);

        // Door panels up to the side windows' sills, and the back wall.
        float sill = sides is { } s3 ? s3.Min.Y : yb;
        foreach (float x in new[] { xl + 0.03f, xr - 0.03f })
        {
            b.AddBox(new Vector3(x, (floor + sill) * 0.5f, (zf + back) * 0.5f), new Vector3(0.05f, sill - floor, zf - back), TrimColor.Scaled(0.8f));
        }

        b.AddBox(new Vector3(cx, (floor + yt) * 0.5f, back), new Vector3(width, yt - floor + 0.3f, 0.05f), TrimColor.Scaled(0.7f));
        AddSteeringWheel(b, new Vector3(eye.X, eye.Y - 0.27f, dashBack - 0.12f), dashBack + 0.1f);

        var interior = new SceneObject("CockpitInterior", root.Transform) { Layer = root.Layer };
        SceneKit.AddMesh(interior, b.ToMesh(root.Name + " cockpit"), shadows: false);
        interior.SetActive(false);
        var view = root.AddComponent<CockpitInterior>();
        view.body = filter;
        view.exterior = mesh;
        view.seenFromInside = withoutGlass;
        view.interior = interior;
        return view;
    }

    /// <summary>A rim of short bars leaning back towards the driver, two spokes and the column to the dashboard.</summary>
    private static void AddSteeringWheel(MeshBuilder b, Vector3 centre, float dashZ)
    {
        const int bars = 14;
        const float radius = 0.19f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -28f * MathUtil.Deg2Rad);
        for (int i = 0; i < bars; i++)
        {
            float a = i * MathF.Tau / bars;
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            var rot = tilt * spin;
            b.At(centre + Vector3.Transform(new Vector3(radius, 0f, 0f), tilt * spin), rot);
            b.AddBox(Vector3.Zero, new Vector3(0.035f, (MathF.Tau * radius / bars) + 0.01f, 0.035f), DashColor);
        }

        foreach (float side in new[] { -1f, 1f })
        {
            b.At(centre + Vector3.Transform(new Vector3(side * radius * 0.5f, -0.02f, 0f), tilt), tilt);
            b.AddBox(Vector3.Zero, new Vector3(radius, 0.03f, 0.02f), TrimColor);
        }

        b.At(Vector3.Zero);
        float length = MathF.Max(0.05f, dashZ - centre.Z);
        b.AddBox(centre + new Vector3(0f, 0.05f, length * 0.5f), new Vector3(0.06f, 0.06f, length), DashColor);
    }

    /// <summary>
    /// The body without its glass, the box of the windscreen's inner face ahead of the eye, and the box of the side
    /// windows beside it.
    /// </summary>
    private static (Mesh WithoutGlass, Bounds? Screen, Bounds? Sides) SplitGlass(Mesh mesh, Vector3 eye)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var t = mesh.Triangles;
        var kept = new List<int>(t.Length);
        var front = new List<(int Tri, float Z)>();
        var side = new List<Vector3>();
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i];
            bool glass = c.Length == v.Length && c[a] == VehicleBodies.Glass && c[t[i + 1]] == VehicleBodies.Glass && c[t[i + 2]] == VehicleBodies.Glass;
            if (!glass)
            {
                kept.Add(a);
                kept.Add(t[i + 1]);
                kept.Add(t[i + 2]);
                continue;
            }

            Vector3 centre = (v[a] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Vector3 normal = n.Length == v.Length ? n[a] : Vector3.Zero;
            if (MathF.Abs(normal.Z) > 0.9f && centre.Z > eye.Z + 0.2f)
            {
                front.Add((i, centre.Z));
            }
            else if (MathF.Abs(normal.X) > 0.9f && MathF.Abs(centre.Z - eye.Z) < 1.5f && MathF.Abs(centre.Y - eye.Y) < 1f)
            {
                side.Add(v[a]);
                side.Add(v[t[i + 1]]);
                side.Add(v[t[i + 2]]);
            }
        }

        var copy = new Mesh(mesh.Name + " from inside") { Vertices = v, Normals = n, Colors = c, Uv = mesh.Uv, Triangles = [.. kept] };
        copy.RecalculateBounds();
        if (front.Count == 0)
        {
            return (copy, null, null);
        }

        // The nearest forward-facing pane is the windscreen (a lamp lens or a second pane lies further on).
        float nearest = front.Min(f => f.Z);
        var screenPoints = front.Where(f => f.Z < nearest + 0.1f).SelectMany(f => new[] { v[t[f.Tri]], v[t[f.Tri + 1]], v[t[f.Tri + 2]] });
        Bounds screen = Bounds.FromPoints([.. screenPoints]);
        Bounds? sides = side.Count > 1 ? Bounds.FromPoints([.. side]) : null;
        return (copy, screen, sides);
    }
}
