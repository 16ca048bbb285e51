/*
 * Fills the town rectangle by walking a jittered grid with a fixed-seed generator and keeping the
 * cells that FreeForHouse accepts. Each house is written twice with the same position and
 * rotation: its geometry into one of four shared mesh builders, and its box collider into a scene
 * object of its own. Street lamps then go into those same builders, without colliders, and only
 * after that does each builder become a drawn mesh. Terrain height, town bounds and road layout
 * come from TerrainField and MapLayout.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>The town: low-poly houses in the blocks between the streets, street lamps, merged per quarter.</summary>
public static class TownBuilder
{
    private static readonly Color[] s_walls =
    [
        new(0.86f, 0.78f, 0.58f), new(0.62f, 0.74f, 0.82f), new(0.7f, 0.8f, 0.62f), new(0.9f, 0.88f, 0.84f),
        new(0.8f, 0.58f, 0.45f), new(0.66f, 0.52f, 0.36f),
    ];

    private static readonly Color[] s_roofs = [Palette.Roof, new(0.3f, 0.32f, 0.34f), new(0.25f, 0.42f, 0.3f), new(0.55f, 0.3f, 0.2f)];

    public static SceneObject Build(TerrainField field, Transform? parent = null)
    {
        var town = new SceneObject("Town", parent) { Layer = WorldLayers.Buildings };
        var colliders = new SceneObject("House colliders", town.Transform) { Layer = WorldLayers.Buildings };
        var quarters = new MeshBuilder[4];
        for (int i = 0; i < 4; i++)
        {
            quarters[i] = new MeshBuilder();
        }

        var rng = new Rng(3141);
        Vector2 c = MapLayout.TownCenter, half = MapLayout.TownHalfSize;
        int houses = 0;
        // Cells are 15 m apart and jitter moves each centre by up to 1.5 m, so neighbours stay at
        // least 12 m apart. With sides of at most 10.5 m and quarter-turn headings, walls keep a
        // gap of 1.5 m or more.
        for (float z = c.Y - half.Y + 10f; z <= c.Y + half.Y - 6f; z += 15f)
        {
            for (float x = c.X - half.X + 8f; x <= c.X + half.X - 6f; x += 15f)
            {
                // Position and size are drawn before the cell is tested, and accepted cells draw
                // more afterwards. Adding, removing or reordering a draw, or changing which cells
                // pass, therefore reshuffles every later house.
                var p = new Vector2(x + rng.Range(-1.5f, 1.5f), z + rng.Range(-1.5f, 1.5f));
                float w = rng.Range(7f, 10.5f), d = rng.Range(7f, 10f);
                if (!FreeForHouse(field, p, MathF.Max(w, d) * 0.5f))
                {
                    continue;
                }

                // Face the nearest street.
                float heading = NearestStreetHeading(p);
                float wallH = rng.Range(3.6f, 6.8f);
                // Quarter index: 1 for the high-x half plus 2 for the high-z half, so a house at
                // high x and low z goes to 1 + 0 = 1.
                var b = quarters[(p.X < c.X ? 0 : 1) + (p.Y < c.Y ? 0 : 2)];
                var rot = SceneKit.Yaw(heading);
                // Height is sampled only at the centre; sinking the base 0.3 m hides small dips
                // under the walls.
                float y = field.HeightAt(p) - 0.3f;
                // Rotation comes first, then translation; the other order would swing the house
                // around the world origin.
                b.Matrix = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p.X, y, p.Y);
                var wall = s_walls[rng.Range(0, s_walls.Length - 1)];
                b.AddBox(new Vector3(0, wallH * 0.5f, 0), new Vector3(w, wallH, d), wall);
                SceneKit.AddGableRoof(b, new Vector3(0, wallH, 0), w, d, rng.Range(1.8f, 3.2f), s_roofs[rng.Range(0, s_roofs.Length - 1)]);
                AddWindows(b, w, d, wallH);
                // The lamps write world coordinates into these builders, so no house transform may
                // stay behind.
                b.Matrix = Matrix4x4.Identity;

                var col = new SceneObject("House " + houses++, colliders.Transform) { Layer = WorldLayers.Buildings };
                col.Transform.Position = new Vector3(p.X, y, p.Y);
                col.Transform.Rotation = rot;
                SceneKit.AddBox(col, new Vector3(0, wallH * 0.5f, 0), new Vector3(w, wallH, d));
            }
        }

        AddStreetLamps(field, quarters);
        for (int i = 0; i < 4; i++)
        {
            SceneKit.AddMeshChild("Town quarter " + i, town.Transform, quarters[i])?.Layer = WorldLayers.Buildings;
        }

        return town;
    }

    private static void AddWindows(MeshBuilder b, float w, float d, float h)
    {
        var glass = new Color(0.22f, 0.3f, 0.38f);
        var door = new Color(0.35f, 0.24f, 0.15f);
        // Two centimetres proud of the wall, so the panes don't flicker against it. The door side
        // is local +Z, which the heading turns to the street.
        float fz = (d * 0.5f) + 0.02f;
        b.AddQuad(new Vector3(0, 1.05f, fz), new Vector3(0.55f, 0, 0), new Vector3(0, 1.05f, 0), door);
        for (int k = -1; k <= 1; k += 2)
        {
            b.AddQuad(new Vector3(k * w * 0.28f, h * 0.55f, fz), new Vector3(0.6f, 0, 0), new Vector3(0, 0.55f, 0), glass);
            // The two axes are swapped against the front pane, which reverses the quad's facing to
            // point out of the back wall.
            b.AddQuad(new Vector3(k * w * 0.28f, h * 0.55f, -fz), new Vector3(0, 0.55f, 0), new Vector3(0.6f, 0, 0), glass);
        }

        if (h > 5.5f)
        {
            b.AddQuad(new Vector3(0, h * 0.8f, fz), new Vector3(0.6f, 0, 0), new Vector3(0, 0.45f, 0), glass);
        }
    }

    private static void AddStreetLamps(TerrainField field, MeshBuilder[] quarters)
    {
        Vector2 c = MapLayout.TownCenter;
        foreach (var road in MapLayout.Roads.Where(r => r.Kind == RoadKind.Street && r.Name != "StreetToHighway"))
        {
            var (a, bb) = road.Segment(0);
            var (_, end) = road.Segment(road.SegmentCount - 1);
            // The street is treated as one straight line from first to last point, so lamps on a
            // bent street would follow the chord. A 100 m street gets them at 15, 47 and 79 m.
            Vector2 dir = Vector2.Normalize(end - a);
            Vector2 side = new(dir.Y, -dir.X);
            float len = Vector2.Distance(a, end);
            _ = bb;
            for (float t = 15f; t < len; t += 32f)
            {
                Vector2 p = a + (dir * t) + (side * ((road.Width * 0.5f) + 1.6f));
                if (!MapLayout.InTown(p))
                {
                    continue;
                }

                var b = quarters[(p.X < c.X ? 0 : 1) + (p.Y < c.Y ? 0 : 2)];
                float y = field.HeightAt(p);
                b.AddCylinder(new Vector3(p.X, y, p.Y), 0.09f, 5.5f, 5, Palette.Steel, caps: false);
                // The lamp head hangs 0.8 m back from the pole towards the road.
                Vector3 arm = new(p.X - (side.X * 0.8f), y + 5.4f, p.Y - (side.Y * 0.8f));
                b.AddBox(arm, new Vector3(0.35f, 0.18f, 0.35f), new Color(1f, 0.95f, 0.75f));
            }
        }
    }

    private static bool FreeForHouse(TerrainField field, Vector2 p, float radius)
    {
        if (!MapLayout.InTown(p))
        {
            return false;
        }

        // Distance is to the centreline: a 10 by 8 m house has radius 5 and asks for 12.5 m.
        // DistanceToRoad returns infinity past half the road's width plus 10 m, so raising the
        // clearance beyond that rejects nothing more.
        if (field.DistanceToRoad(p, out _) < radius + 7.5f)
        {
            return false;
        }

        foreach (var place in ForestBuilder.MapPlaces())
        {
            if (Vector2.Distance(p, place.Position) < place.Radius + radius + 10f)
            {
                return false;
            }
        }

        return true;
    }

    private static float NearestStreetHeading(Vector2 p)
    {
        float best = float.PositiveInfinity, heading = 0f;
        foreach (var road in MapLayout.Roads.Where(r => r.Kind == RoadKind.Street))
        {
            for (int i = 0; i < road.SegmentCount; i++)
            {
                var (a, b) = road.Segment(i);
                Vector2 ab = b - a;
                // The floor on the squared length avoids dividing by zero when a segment's ends
                // coincide.
                float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f));
                Vector2 q = a + (ab * t);
                float d = Vector2.Distance(p, q);
                if (d < best)
                {
                    best = d;
                    Vector2 to = q - p;
                    // Degrees from +Z towards +X: a street due +X gives 90, and 100 snaps to 90
                    // below. Without any street the heading stays 0.
                    heading = MathF.Atan2(to.X, to.Y) * 180f / MathF.PI;
                }
            }
        }

        // Snap to the grid so houses line up.
        return MathF.Round(heading / 90f) * 90f;
    }
}
