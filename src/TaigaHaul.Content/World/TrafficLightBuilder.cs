using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.AI;

namespace TaigaHaul.Content.World;

/// <summary>
/// Traffic lights at the town's street crossings: a post on the right of each approach, all four drawn as one
/// mesh per crossing, with a second mesh for the other phase that the crossing's <see cref="TrafficLight"/> swaps in.
/// </summary>
public static class TrafficLightBuilder
{
    private const float Kerb = 7.2f;
    private const float Before = 9.5f;
    private const float PoleHeight = 3.2f;

    private static readonly Color s_pole = new(0.25f, 0.26f, 0.27f);
    private static readonly Color s_box = new(0.12f, 0.12f, 0.13f);
    private static readonly Color s_red = new(1f, 0.12f, 0.08f);
    private static readonly Color s_green = new(0.15f, 1f, 0.35f);
    private static readonly Color s_off = new(0.2f, 0.2f, 0.2f);

    public static void Build(TerrainField field, Transform parent, IReadOnlyList<TrafficGraphBuilder.TrafficCrossing> crossings)
    {
        var root = new SceneObject("Traffic lights", parent);
        int k = 0;
        foreach (var c in crossings)
        {
            var obj = new SceneObject("TrafficLight " + k, root.Transform);
            var light = obj.AddComponent<TrafficLight>();
            light.groupA = [.. c.RoadA];
            light.groupB = [.. c.RoadB];
            light.lampsA = Lamps(field, c.Point, aGreen: true);
            light.lampsB = Lamps(field, c.Point, aGreen: false);
            light.offset = k * 4.5f;
            var mesh = obj.AddComponent<MeshFilter>();
            mesh.Mesh = light.lampsA;
            obj.AddComponent<MeshRenderer>().Material = SceneKit.Solid;
            light.lamps = mesh;
            foreach (var (post, _) in Posts(c.Point))
            {
                var col = SceneKit.CreateAt("Post", obj.Transform, field.GroundPoint(post), Quaternion.Identity);
                SceneKit.AddBox(col, new Vector3(0f, PoleHeight * 0.5f, 0f), new Vector3(0.25f, PoleHeight, 0.25f));
            }

            foreach (var w in c.RoadA.Concat(c.RoadB))
            {
                w.trafficLight = obj;
            }

            k++;
        }
    }

    /// <summary>Each approach's post, on its right by the stop line (clear of the corners turning traffic cuts), and the way its traffic comes in.</summary>
    private static IEnumerable<(Vector2 Post, Vector2 Heading)> Posts(Vector2 c)
    {
        foreach (var dir in new[] { Vector2.UnitY, -Vector2.UnitY, Vector2.UnitX, -Vector2.UnitX })
        {
            Vector2 right = new(dir.Y, -dir.X);
            yield return (c - (dir * Before) + (right * Kerb), dir);
        }
    }

    private static Mesh Lamps(TerrainField field, Vector2 c, bool aGreen)
    {
        var b = new MeshBuilder();
        foreach (var (post, heading) in Posts(c))
        {
            Vector3 foot = field.GroundPoint(post);
            b.AddCylinder(foot, 0.07f, PoleHeight, 6, s_pole);

            // Road A runs east-west: its traffic heads along X.
            bool roadA = MathF.Abs(heading.X) > 0.5f;
            bool green = roadA == aGreen;
            Vector3 face = new(-heading.X, 0f, -heading.Y);
            Vector3 head = foot + new Vector3(0f, PoleHeight + 0.45f, 0f);
            b.AddBox(head, new Vector3(0.34f, 0.9f, 0.34f), s_box);
            Vector3 side = new(face.Z, 0f, -face.X);
            b.AddQuad(head + (face * 0.175f) + new Vector3(0f, 0.22f, 0f), side * 0.12f, new Vector3(0f, 0.12f, 0f), green ? s_off : s_red);
            b.AddQuad(head + (face * 0.175f) - new Vector3(0f, 0.22f, 0f), side * 0.12f, new Vector3(0f, 0.12f, 0f), green ? s_green : s_off);
        }

        return b.ToMesh("TrafficLight " + (aGreen ? "A" : "B"));
    }
}
