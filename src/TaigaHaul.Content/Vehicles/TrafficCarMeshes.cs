/*
 * Builds a traffic car as one mesh of boxes, quads and cylinders. Build chooses the proportions in
 * its switch, adds a Hull and, except for the van, a Cabin, then gives the four models the same
 * wheels, bumpers and lamps, placed from the size the switch has just set. Heights are written as
 * y0 plus metres above the road, so a change of GroundOffset moves the whole shape together.
 * Nothing is kept between calls: the helpers only append to the MeshBuilder they are handed.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// Low-poly town cars for the traffic: a saloon, a hatchback, a pickup and a van, each in one mesh. The origin
/// sits <see cref="GroundOffset"/> above the ground, as the path nodes do, with +Z forward.
/// </summary>
public static class TrafficCarMeshes
{
    /// <summary>
    /// Distance from the road up to the mesh origin. The size from Build counts from the road
    /// instead, so the middle of a saloon's 1.45 m height lies at 0.725 - 0.3 = 0.425 in mesh
    /// space.
    /// </summary>
    public const float GroundOffset = 0.3f;

    public enum Model
    {
        Saloon,
        Hatchback,
        Pickup,
        Van,
    }

    private static readonly Color s_glass = new(0.16f, 0.22f, 0.28f);
    private static readonly Color s_tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Color s_rim = new(0.62f, 0.63f, 0.65f);
    private static readonly Color s_bumper = new(0.18f, 0.18f, 0.19f);
    private static readonly Color s_head = new(1f, 0.96f, 0.8f);
    private static readonly Color s_tail = new(0.85f, 0.1f, 0.08f);

    /// <summary>The car's mesh and its size (width, height, length) from the ground.</summary>
    public static Mesh Build(Model model, Color paint, out Vector3 size)
    {
        var b = new MeshBuilder();
        float y0 = -GroundOffset;
        switch (model)
        {
            case Model.Saloon:
                // Sizes are typed in, not measured from the geometry, and the wheels, bumpers and
                // lamps are placed from them, so change them together with the Hull arguments.
                size = new Vector3(1.8f, 1.45f, 4.5f);
                Hull(b, y0, 1.8f, 4.5f, 0.75f, paint);
                Cabin(b, y0 + 0.95f, 1.64f, 2.3f, 0.55f, -0.15f, paint);
                break;
            case Model.Hatchback:
                size = new Vector3(1.7f, 1.5f, 3.8f);
                Hull(b, y0, 1.7f, 3.8f, 0.78f, paint);
                Cabin(b, y0 + 0.98f, 1.56f, 2.3f, 0.55f, -0.55f, paint);
                break;
            case Model.Pickup:
                size = new Vector3(1.9f, 1.75f, 5.0f);
                Hull(b, y0, 1.9f, 5.0f, 0.9f, paint);
                Cabin(b, y0 + 1.1f, 1.74f, 1.7f, 0.65f, 0.55f, paint);

                // The open bed: side walls round a dark floor.
                float bedZ = -1.35f, bedL = 2.1f, top = y0 + 1.35f;
                // The bed runs from z -2.4 to -0.3, where the cabin's rear edge begins (0.55 -
                // 0.85), so it needs no front wall of its own.
                b.AddBox(new Vector3(0f, y0 + 1.12f, bedZ), new Vector3(1.7f, 0.04f, bedL), s_bumper);
                b.AddBox(new Vector3(0.88f, top - 0.12f, bedZ), new Vector3(0.1f, 0.3f, bedL), paint);
                b.AddBox(new Vector3(-0.88f, top - 0.12f, bedZ), new Vector3(0.1f, 0.3f, bedL), paint);
                b.AddBox(new Vector3(0f, top - 0.12f, bedZ - (bedL * 0.5f)), new Vector3(1.86f, 0.3f, 0.1f), paint);
                break;
            // Takes the van and also any value outside the enum, which keeps size assigned on
            // every path.
            default:
                size = new Vector3(1.95f, 2.2f, 4.9f);
                Hull(b, y0, 1.95f, 4.9f, 1.05f, paint);

                // A tall box body with a short bonnet.
                b.AddBox(new Vector3(0f, y0 + 1.65f, -0.35f), new Vector3(1.95f, 1.1f, 4.2f), paint);
                SceneKit.Quad(b, new Vector3(-0.86f, y0 + 1.25f, 1.76f), new Vector3(0.86f, y0 + 1.25f, 1.76f), new Vector3(0.86f, y0 + 2.05f, 1.66f), new Vector3(-0.86f, y0 + 2.05f, 1.66f), s_glass);
                // The two edge vectors swap places between the sides, so their cross product
                // points to +X here and to -X in the next call; the panes stand 0.01 outside the
                // body.
                b.AddQuad(new Vector3(0.985f, y0 + 1.75f, 0.9f), new Vector3(0f, 0.28f, 0f), new Vector3(0f, 0f, 0.55f), s_glass);
                b.AddQuad(new Vector3(-0.985f, y0 + 1.75f, 0.9f), new Vector3(0f, 0f, 0.55f), new Vector3(0f, 0.28f, 0f), s_glass);
                b.AddBox(new Vector3(0f, y0 + 2.22f, -0.35f), new Vector3(1.7f, 0.05f, 3.6f), paint.Scaled(0.85f));
                break;
        }

        float half = size.Z * 0.5f;
        // Axles stand 0.85 in from the ends: a 4.5 m saloon has them at z 1.4 and -1.4.
        float axle = half - 0.85f;
        foreach (float z in new[] { axle, -axle })
        {
            foreach (float x in new[] { size.X * 0.5f - 0.12f, -(size.X * 0.5f) + 0.12f })
            {
                // The centre height equals the radius, so the tyre just touches the road; its
                // outer face stands 0.01 beyond the body's nominal width.
                SceneKit.AddCylinderX(b, new Vector3(x, y0 + 0.34f, z), 0.34f, 0.26f, 8, s_tyre);
                // The sign of x pushes the rim disc outwards on either side, so it begins exactly
                // at the tyre's outer face (0.26 / 2 = 0.13).
                SceneKit.AddCylinderX(b, new Vector3(x + (MathF.Sign(x) * 0.135f), y0 + 0.34f, z), 0.18f, 0.01f, 6, s_rim);
            }
        }

        // Bumpers and lamps at both ends.
        b.AddBox(new Vector3(0f, y0 + 0.42f, half), new Vector3(size.X + 0.04f, 0.2f, 0.14f), s_bumper);
        b.AddBox(new Vector3(0f, y0 + 0.42f, -half), new Vector3(size.X + 0.04f, 0.2f, 0.14f), s_bumper);
        foreach (float x in new[] { (size.X * 0.5f) - 0.3f, -(size.X * 0.5f) + 0.3f })
        {
            b.AddBox(new Vector3(x, y0 + 0.68f, half + 0.01f), new Vector3(0.32f, 0.14f, 0.04f), s_head);
            b.AddBox(new Vector3(x, y0 + 0.7f, -half - 0.01f), new Vector3(0.28f, 0.14f, 0.04f), s_tail);
        }

        return b.ToMesh("TrafficCar " + model);
    }

    /// <summary>The lower body: from above the wheels' centres to the waist line.</summary>
    private static void Hull(MeshBuilder b, float y0, float width, float length, float waist, Color paint)
    {
        // The box runs from 0.28 above the road to waist + 0.1: with the saloon's 0.75 it is 0.57
        // high and spans 0.28 to 0.85.
        float bottom = y0 + 0.28f;
        b.AddBox(new Vector3(0f, (bottom + y0 + waist) * 0.5f + 0.05f, 0f), new Vector3(width, waist - 0.18f, length), paint);
    }

    /// <summary>A glasshouse: a narrower box with sloped windscreens front and back, its centre at <paramref name="z"/>.</summary>
    private static void Cabin(MeshBuilder b, float baseY, float width, float length, float height, float z, Color paint)
    {
        // The rake shortens the roof at both ends, so length must exceed 0.7 or the roof edges
        // cross; the saloon's 2.3 leaves a roof of 1.6.
        float hw = width * 0.5f, hl = length * 0.5f, rake = 0.35f;
        var roof = paint.Scaled(0.92f);
        Vector3 fl = new(-hw, baseY, z + hl), fr = new(hw, baseY, z + hl), rl = new(-hw, baseY, z - hl), rr = new(hw, baseY, z - hl);
        Vector3 tfl = new(-hw + 0.08f, baseY + height, z + hl - rake), tfr = new(hw - 0.08f, baseY + height, z + hl - rake);
        Vector3 trl = new(-hw + 0.08f, baseY + height, z - hl + rake), trr = new(hw - 0.08f, baseY + height, z - hl + rake);
        // Corners go round in the order that makes the cross product of successive edges point out
        // of the cabin. Keep that order in the five quads; there is no sixth one underneath.
        SceneKit.Quad(b, fl, fr, tfr, tfl, s_glass);
        SceneKit.Quad(b, rr, rl, trl, trr, s_glass);
        SceneKit.Quad(b, tfl, tfr, trr, trl, roof);
        SceneKit.Quad(b, fr, rr, trr, tfr, s_glass);
        SceneKit.Quad(b, rl, fl, tfl, trl, s_glass);

        // Pillars between the side windows.
        b.AddBox(new Vector3(hw - 0.03f, baseY + (height * 0.5f), z), new Vector3(0.06f, height, 0.12f), paint);
        b.AddBox(new Vector3(-hw + 0.03f, baseY + (height * 0.5f), z), new Vector3(0.06f, height, 0.12f), paint);
    }
}
