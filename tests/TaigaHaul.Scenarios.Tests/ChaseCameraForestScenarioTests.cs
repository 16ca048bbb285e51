/*
 * Checks that the chase camera never loses a UAZ parked among trees. The forest is first turned
 * into a list of cone-shaped crowns, and that one list serves twice: to choose a tight parking
 * spot, and later to tell which points on the sight line lie in foliage. A right-drag then turns
 * the camera, and in each frame the line from eye to vehicle is tested by raycast for solid
 * obstacles and by sampled points for crowns. Crowns can only be gathered once the scene has
 * started, since they are read from its live objects.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// The UAZ parked among the trees of a forest stand on the real map, the chase camera turned once round it with a
/// right-drag: from every side, nothing solid stands between the eye and the vehicle, and every bit of tree crown on
/// the sight line is left out of the picture.
/// </summary>
public sealed class ChaseCameraForestScenarioTests : GameSceneTest
{
    [Fact]
    public void InAForestStand_TheChaseCameraKeepsTheVehicleInSightFromEverySide()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var crowns = Crowns();
        Vector3 spot = DensestClearing(crowns);
        var ground = TerrainField.Shared.GroundPoint(new Vector2(spot.X, spot.Z), 0.6f);
        Player.SetPositionAndRotation(ground, Quaternion.Identity);
        var body = Player.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        Sim.SetKey(Key.Space, true);
        RunSeconds(1.5f);

        var chase = Find("Main Camera").GetComponent<ChaseCamera>()!;
        var seeThrough = chase.GetComponent<FoliageSeeThrough>()!;
        Sim.SetMousePosition(new Vector2(400f, 300f));
        // One frame with the mouse at its starting place before the button goes down, so the drag
        // is measured from x = 400 and not from wherever the pointer was.
        RunFrames(1);
        Sim.SetMouseButton(MouseButton.Right, true);
        int framesThroughCrowns = 0;
        float turned = 0f, lastYaw = chase.OrbitYaw;
        for (int frame = 0; frame < 640; frame++)
        {
            // Once round at the near framing, once at the far one.
            if (frame == 320)
            {
                Sim.TapKey(Key.V);
            }

            Sim.SetMousePosition(new Vector2(400f + ((frame + 1) * 4f), 300f));
            RunFrames(1);
            // Wrapping the difference keeps a step across the seam small: from 359 to 1 degrees
            // counts as 2, not 358.
            turned += MathF.Abs(MathUtil.WrapAngle180(chase.OrbitYaw - lastYaw));
            lastYaw = chase.OrbitYaw;

            Vector3 eye = chase.Transform.Position;
            Vector3 focus = Player.Position + (Vector3.UnitY * chase.heightOffset);
            // The ray stops at the focus, so nothing behind the vehicle counts. Wheels, the UAZ's
            // own body and loose dynamic bodies may be hit; a collider with no rigidbody, or a
            // kinematic one, fails the test.
            foreach (var hit in Physics.RaycastAll(eye, Vector3.Normalize(focus - eye), Vector3.Distance(eye, focus), chase.ObstacleMask, QueryTriggerInteraction.Ignore))
            {
                Assert.True(hit.Collider is WheelCollider || hit.Rigidbody == body || hit.Rigidbody is { IsKinematic: false }, "frame " + frame + ": " + hit.Collider?.SceneObject.Name + " hides the vehicle from " + eye);
            }

            bool throughCrown = false;
            // Fifty samples would span the whole line; stopping short of 0.9 leaves out the
            // stretch next to the vehicle. On a 10 m line the samples stand 20 cm apart.
            for (float t = 0.02f; t < 0.9f; t += 0.02f)
            {
                Vector3 p = Vector3.Lerp(eye, focus, t);
                if (crowns.Any(c => c.Contains(p)))
                {
                    throughCrown = true;
                    Assert.True(seeThrough.Clears(eye, p), "frame " + frame + ": a crown at " + p + " hides the vehicle from " + eye);
                }
            }

            framesThroughCrowns += throughCrown ? 1 : 0;
        }

        Sim.SetMouseButton(MouseButton.Right, false);
        // Without this, a drag that turned nothing would let the per-frame checks pass from a
        // single side.
        Assert.True(turned > 600f, "the camera went round the vehicle twice: " + turned + " degrees");
        var near = crowns.OrderBy(c => Flat(c.Base - Player.Position)).Take(4).Select(c => c.Base + " h" + c.Height + " r" + c.Radius);
        Assert.True(framesThroughCrowns > 10, "the sight line crossed crowns in only " + framesThroughCrowns + " frames: not a forest test; eff " + chase.EffectiveHeight + " d " + chase.distance + " h " + chase.height + " aim " + chase.AimPoint + " " + crowns.Count + " crowns, player " + Player.Position + " eye " + chase.Transform.Position + " nearest " + string.Join("; ", near));
        AssertNoErrors("turning the camera in the forest");
    }

    /// <summary>A point inside a stand, with room for the UAZ between the trunks and the most trees within 8 m.</summary>
    private static Vector3 DensestClearing(List<Crown> crowns)
    {
        // The returned point has Y = 0, so the caller must put it on the terrain.
        var best = (Score: -1, At: Vector3.Zero);
        foreach (var stand in MapLayout.ForestStands)
        {
            for (float dx = -stand.Radius; dx <= stand.Radius; dx += 3f)
            {
                for (float dz = -stand.Radius; dz <= stand.Radius; dz += 3f)
                {
                    var p = new Vector3(stand.Center.X + dx, 0f, stand.Center.Y + dz);
                    // Trunks nearer than 3.6 m rule a point out, so the score below counts trees
                    // between 3.6 and 8 m away. On a tie the earlier point stays.
                    if (crowns.Any(c => Flat(c.Base - p) < 3.6f))
                    {
                        continue;
                    }

                    int score = crowns.Count(c => Flat(c.Base - p) < 8f);
                    if (score > best.Score)
                    {
                        best = (score, p);
                    }
                }
            }
        }

        Assert.True(best.Score >= 4, "no clearing among trees found");
        return best.At;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>Every standing tree drawn on the trees layer, its crown taken as a cone over the upper four fifths.</summary>
    private static List<Crown> Crowns()
    {
        var list = new List<Crown>();
        foreach (var props in SceneObject.FindObjectsOfType<InstancedProps>())
        {
            if (props.SceneObject.Layer != WorldLayers.Trees || props.Mesh is not { } mesh || props.SceneObject.Name is "Rocks" or "Bushes")
            {
                continue;
            }

            foreach (var m in props.Instances)
            {
                // The row lengths of the instance matrix give its scale whatever its rotation: a
                // 10 m mesh whose second row has length 1.2 becomes a 12 m tree.
                float sy = new Vector3(m.M21, m.M22, m.M23).Length();
                float sx = new Vector3(m.M11, m.M12, m.M13).Length();
                list.Add(new Crown(m.Translation, mesh.Bounds.Max.Y * sy, MathF.Max(mesh.Bounds.Extents.X, mesh.Bounds.Extents.Z) * sx));
            }
        }

        Assert.NotEmpty(list);
        return list;
    }

    private readonly record struct Crown(Vector3 Base, float Height, float Radius)
    {
        public bool Contains(Vector3 p)
        {
            float y = p.Y - Base.Y;
            float from = Height * 0.2f;
            if (y < from || y > Height)
            {
                return false;
            }

            // The radius shrinks evenly from the crown's foot to its tip. With height 10 and
            // radius 2, the crown starts at 2 m with radius 2, has radius 1 at 6 m and ends at 10
            // m.
            float r = Radius * (Height - y) / (Height - from);
            return Flat(p - Base) < r;
        }
    }
}
