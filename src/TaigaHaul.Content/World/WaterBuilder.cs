using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>
/// The lake and the river: translucent surfaces on the "Water" layer, and trigger volumes under the surface on
/// the water-volume layer — a vehicle that drops into one loses the level.
/// </summary>
public static class WaterBuilder
{
    /// <summary>How far under the surface a volume starts, so splashing along a shore does not count.</summary>
    public const float VolumeTopDepth = 0.6f;

    /// <summary>How far above the lake floor its volumes start (well under any vehicle's body).</summary>
    public const float LakeVolumeFloorGap = 0.25f;

    public static SceneObject Build(Transform? parent, out List<SceneObject> volumes)
    {
        var root = new SceneObject("Water", parent) { Layer = WorldLayers.Water };
        volumes = [];

        // Lake: a disc surface and four crossed boxes approximating the bowl.
        var lake = new SceneObject("Lake", root.Transform) { Layer = WorldLayers.Water };
        lake.Transform.Position = new Vector3(MapLayout.LakeCenter.X, MapLayout.LakeLevel, MapLayout.LakeCenter.Y);
        var disc = new MeshBuilder();
        const int seg = 32;
        int c = disc.AddVertex(Vector3.Zero, Vector3.UnitY, Palette.Water);
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.PI * 2f * i / seg;
            disc.AddVertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (MapLayout.LakeRadius + 14f), Vector3.UnitY, Palette.Water);
        }

        for (int i = 0; i < seg; i++)
        {
            disc.AddTriangle(c, c + 2 + i, c + 1 + i);
        }

        SceneKit.AddMesh(lake, disc.ToMesh("Lake surface"), SceneKit.WaterMaterial, shadows: false);
        // The volumes stop just above the flat floor: a body on the floor still reaches into them, and the
        // trigger pass no longer finds every floor triangle under their bounds (~5,000 of them) each step.
        float r = MapLayout.LakeRadius;
        float bottom = MapLayout.LakeFloor + LakeVolumeFloorGap;
        float top = MapLayout.LakeLevel - VolumeTopDepth;
        for (int k = 0; k < 4; k++)
        {
            volumes.Add(SceneKit.Trigger("LakeWater " + k, lake.Transform, new Vector3(lake.Transform.Position.X, bottom, lake.Transform.Position.Z), SceneKit.Yaw(k * 45f), new Vector3(r * 1.7f, top - bottom, r * 0.72f), WorldLayers.WaterVolume));
        }

        // River: a ribbon following the falling water level, and a volume every 20 m.
        var river = new SceneObject("River", root.Transform) { Layer = WorldLayers.Water };
        var ribbon = new MeshBuilder();
        var path = Densify(MapLayout.River.Path, 10f);
        float half = (MapLayout.River.Width * 0.5f) + 3f;
        for (int i = 0; i < path.Count; i++)
        {
            Vector2 dir = Vector2.Normalize(path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)]);
            Vector2 side = new(dir.Y, -dir.X);
            float y = TerrainField.RiverLevel(path[i].Y);
            Vector2 l = path[i] - (side * half), rr = path[i] + (side * half);
            ribbon.AddVertex(new Vector3(l.X, y, l.Y), Vector3.UnitY, Palette.Water);
            ribbon.AddVertex(new Vector3(rr.X, y, rr.Y), Vector3.UnitY, Palette.Water);
            if (i > 0)
            {
                int b0 = (i - 1) * 2;
                ribbon.AddTriangle(b0, b0 + 2, b0 + 1);
                ribbon.AddTriangle(b0 + 1, b0 + 2, b0 + 3);
            }
        }

        SceneKit.AddMesh(river, ribbon.ToMesh("River surface"), SceneKit.WaterMaterial, shadows: false);
        FixWinding(river);
        var pieces = Densify(MapLayout.River.Path, 20f);
        for (int i = 0; i + 1 < pieces.Count; i++)
        {
            Vector2 a = pieces[i], b = pieces[i + 1], m = (a + b) * 0.5f;

            // The last stretch runs into the lake, whose own volumes take over.
            if (Vector2.Distance(m, MapLayout.LakeCenter) < MapLayout.LakeRadius)
            {
                continue;
            }

            float level = TerrainField.RiverLevel(m.Y);
            float heading = MathF.Atan2(b.X - a.X, b.Y - a.Y) * 180f / MathF.PI;
            float height = 6f;
            volumes.Add(SceneKit.Trigger("RiverWater " + i, river.Transform, new Vector3(m.X, level - VolumeTopDepth - height, m.Y), SceneKit.Yaw(heading), new Vector3(MapLayout.River.Width - 3f, height, Vector2.Distance(a, b) + 1f), WorldLayers.WaterVolume));
        }

        return root;
    }

    private static void FixWinding(SceneObject o)
    {
        // The ribbon's side vector flips with the path's direction; make every triangle face up.
        var mesh = o.GetComponent<MeshFilter>()!.Mesh!;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            if (Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y < 0f)
            {
                (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            }
        }

        mesh.Triangles = t;
    }

    private static List<Vector2> Densify(IReadOnlyList<Vector2> pts, float step)
    {
        var result = new List<Vector2>();
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(pts[i], pts[i + 1]) / step));
            for (int k = 0; k < n; k++)
            {
                result.Add(Vector2.Lerp(pts[i], pts[i + 1], k / (float)n));
            }
        }

        result.Add(pts[^1]);
        return result;
    }
}
