/*
 * Turns the map's roads into flat coloured strips that follow the ground, gathered into a 4 by 4
 * grid of meshes. Build fills one shared array of mesh builders: first each road's surface and
 * markings, segment by segment, then the zebra stripes where streets cross. Only after that does
 * it turn the builders into children of the root. Strip lays all the geometry, and TileOf picks
 * the builder it goes into. Surfaces that overlap are kept apart only by small differences in lift
 * above the terrain.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>
/// Road surfaces as ribbons laid just over the terrain, so edges stay crisp at the terrain's coarse grid: asphalt
/// with lane lines, dirt tracks, kerbs and zebra crossings in town. Merged per map tile for culling.
/// </summary>
public static class RoadMeshBuilder
{
    private const int Tiles = 4;

    public static SceneObject Build(Heightfield hf, Transform? parent = null)
    {
        var root = new SceneObject("Roads", parent) { Layer = WorldLayers.Terrain };
        var tiles = new MeshBuilder[Tiles, Tiles];
        for (int i = 0; i < Tiles; i++)
        {
            for (int j = 0; j < Tiles; j++)
            {
                tiles[i, j] = new MeshBuilder();
            }
        }

        foreach (var road in MapLayout.Roads)
        {
            // Each kind has its own height, so where roads overlap the street lies over the
            // highway and the highway over the dirt track. The markings and kerbs below add to
            // this value.
            float lift = road.Kind switch { RoadKind.Highway => 0.16f, RoadKind.Street => 0.2f, _ => 0.12f };
            Color surface = road.Kind == RoadKind.DirtTrack ? Palette.Dirt : Palette.Asphalt;
            for (int s = 0; s < road.SegmentCount; s++)
            {
                var (a, b) = road.Segment(s);
                var tile = TileOf(tiles, (a + b) * 0.5f);
                float len = Vector2.Distance(a, b);
                if (road.Kind == RoadKind.Street)
                {
                    // Straight streets are long: lay them in pieces so they follow the ground.
                    int pieces = Math.Max(1, (int)MathF.Ceiling(len / 6f));
                    // A 20 m segment gives ceil(20 / 6) = 4 pieces of 5 m. Each piece picks its
                    // own tile, so a long street is shared out among the tiles it passes through.
                    for (int k = 0; k < pieces; k++)
                    {
                        Vector2 p0 = Vector2.Lerp(a, b, k / (float)pieces), p1 = Vector2.Lerp(a, b, (k + 1) / (float)pieces);
                        Strip(TileOf(tiles, (p0 + p1) * 0.5f), hf, p0, p1, 0f, road.Width, lift, surface);
                        // On an 8 m street the kerb is centred 4.6 m out and 1.2 m wide, so it
                        // runs from 4.0 to 5.2 m and its inner edge meets the paving.
                        Strip(TileOf(tiles, (p0 + p1) * 0.5f), hf, p0, p1, (road.Width * 0.5f) + 0.6f, 1.2f, lift + 0.05f, Palette.Kerb);
                        Strip(TileOf(tiles, (p0 + p1) * 0.5f), hf, p0, p1, -((road.Width * 0.5f) + 0.6f), 1.2f, lift + 0.05f, Palette.Kerb);
                    }

                    continue;
                }

                Strip(tile, hf, a, b, 0f, road.Width, lift, surface);
                if (road.Kind == RoadKind.Highway)
                {
                    // Dashed centre line and solid edge lines.
                    if (s % 2 == 0)
                    {
                        // Dashes come from the segment count: a 6 m segment with an even index
                        // carries a 3.6 m dash, and the next one stays bare.
                        Strip(tile, hf, a, Vector2.Lerp(a, b, 0.6f), 0f, 0.25f, lift + 0.02f, Palette.RoadLine);
                    }

                    Strip(tile, hf, a, b, (road.Width * 0.5f) - 0.5f, 0.2f, lift + 0.02f, Palette.RoadLine);
                    Strip(tile, hf, a, b, -((road.Width * 0.5f) - 0.5f), 0.2f, lift + 0.02f, Palette.RoadLine);
                }
            }
        }

        // Must come before the loop below, which turns the builders into meshes.
        AddCrossings(tiles, hf);
        for (int i = 0; i < Tiles; i++)
        {
            for (int j = 0; j < Tiles; j++)
            {
                // A tile without vertices gives null, and the layer assignment is then skipped.
                SceneKit.AddMeshChild("Roads " + i + "," + j, root.Transform, tiles[i, j], shadows: false)?.Layer = WorldLayers.Terrain;
            }
        }

        return root;
    }

    /// <summary>Where two town streets cross (and where streets meet the highway).</summary>
    public static IEnumerable<Vector2> StreetCrossings()
    {
        var streets = MapLayout.Roads.Where(r => r.Kind == RoadKind.Street).ToList();
        for (int i = 0; i < streets.Count; i++)
        {
            // Starting at i + 1 tests each pair of streets once and no street against itself.
            for (int j = i + 1; j < streets.Count; j++)
            {
                foreach (var p in Intersections(streets[i], streets[j]))
                {
                    yield return p;
                }
            }
        }
    }

    private static IEnumerable<Vector2> Intersections(Road r1, Road r2)
    {
        for (int a = 0; a < r1.SegmentCount; a++)
        {
            var (p1, p2) = r1.Segment(a);
            for (int b = 0; b < r2.SegmentCount; b++)
            {
                var (q1, q2) = r2.Segment(b);
                if (SegmentIntersect(p1, p2, q1, q2, out var x))
                {
                    yield return x;
                }
            }
        }
    }

    /// <summary>
    /// Solves p1 + r * t = q1 + s * u with 2D cross products. For (0,0)-(10,0) and (4,-2)-(4,6),
    /// den is 80, t = 32 / 80 = 0.4 and u = 20 / 80 = 0.25, so the point is (4,0).
    /// </summary>
    public static bool SegmentIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2, out Vector2 point)
    {
        point = default;
        Vector2 r = p2 - p1, s = q2 - q1;
        float den = (r.X * s.Y) - (r.Y * s.X);
        // Parallel segments have no single crossing point, and dividing by den would fail;
        // overlapping collinear ones also return false.
        if (MathF.Abs(den) < 1e-6f)
        {
            return false;
        }

        Vector2 qp = q1 - p1;
        float t = ((qp.X * s.Y) - (qp.Y * s.X)) / den;
        float u = ((qp.X * r.Y) - (qp.Y * r.X)) / den;
        // Both ends count as part of a segment, so a street that ends exactly on another still
        // meets it.
        if (t < 0f || t > 1f || u < 0f || u > 1f)
        {
            return false;
        }

        point = p1 + (r * t);
        return true;
    }

    private static void AddCrossings(MeshBuilder[,] tiles, Heightfield hf)
    {
        foreach (var c in StreetCrossings())
        {
            var b = TileOf(tiles, c);

            // Zebra stripes on all four approaches, 7.5 m out from the crossing's centre.
            foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
            {
                Vector2 side = new(-dir.Y, dir.X);
                for (int k = -3; k <= 3; k++)
                {
                    // Seven stripes 0.6 m wide at 1.2 m spacing cover 7.8 m across the street,
                    // each reaching from 6.3 to 8.7 m from the centre.
                    Vector2 mid = c + (dir * 7.5f) + (side * (k * 1.2f));
                    Strip(b, hf, mid - (dir * 1.2f), mid + (dir * 1.2f), 0f, 0.6f, 0.24f, Palette.RoadLine);
                }
            }
        }
    }

    private static MeshBuilder TileOf(MeshBuilder[,] tiles, Vector2 p)
    {
        // Clamping puts points beyond the map's edge into the border tiles, keeping the index
        // within 0 to 3.
        int i = Math.Clamp((int)((p.X + MapLayout.Half) / (MapLayout.Size / Tiles)), 0, Tiles - 1);
        int j = Math.Clamp((int)((p.Y + MapLayout.Half) / (MapLayout.Size / Tiles)), 0, Tiles - 1);
        return tiles[i, j];
    }

    /// <summary>A flat strip from a to b, offset sideways from the centreline, draped on the heightfield.</summary>
    private static void Strip(MeshBuilder b, Heightfield hf, Vector2 a, Vector2 bb, float offset, float width, float lift, Color color)
    {
        Vector2 d = bb - a;
        // Normalizing a zero-length direction would give NaN vertices, so strips shorter than
        // about 1 mm are dropped.
        if (d.LengthSquared() < 1e-6f)
        {
            return;
        }

        d = Vector2.Normalize(d);
        Vector2 side = new(d.Y, -d.X);
        Vector2 c0 = a + (side * offset), c1 = bb + (side * offset);
        Vector2 l0 = c0 - (side * (width * 0.5f)), r0 = c0 + (side * (width * 0.5f));
        Vector2 l1 = c1 - (side * (width * 0.5f)), r1 = c1 + (side * (width * 0.5f));
        // The ground is sampled only at the four corners and the strip is flat between them, so
        // long strips would cut through bumps.
        Vector3 P(Vector2 q) => new(q.X, hf.SampleHeight(q.X, q.Y) + lift, q.Y);
        int i0 = b.AddVertex(P(l0), Vector3.UnitY, color), i1 = b.AddVertex(P(r0), Vector3.UnitY, color);
        int i2 = b.AddVertex(P(r1), Vector3.UnitY, color), i3 = b.AddVertex(P(l1), Vector3.UnitY, color);

        // Both windings would cost double; pick the one facing up.
        Vector3 n = Vector3.Cross(P(r0) - P(l0), P(l1) - P(l0));
        if (n.Y >= 0f)
        {
            b.AddTriangle(i0, i1, i2);
            b.AddTriangle(i0, i2, i3);
        }
        else
        {
            b.AddTriangle(i0, i2, i1);
            b.AddTriangle(i0, i3, i2);
        }
    }
}
