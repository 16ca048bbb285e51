/*
 * Appends vehicle shapes to a MeshBuilder from hand-placed boxes and cylinders. Body switches on
 * the car type and combines its own solids with the shared Cab, Front, Rear and Frame helpers,
 * while Paint supplies the base colour and an optional tint fades it. Wheel is separate from Body,
 * and WreckMesh joins the two: it maps a model name to a car type, draws the tinted body, then
 * adds wheels from that type's spec. The solids overlap freely, and thin details are usually sunk
 * slightly into the surface behind them so that the faces do not coincide. Wheel is the one method
 * here that changes the builder's matrix, and it puts it back.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// The static bodies of the vehicles as solids (front towards +Z, ground at y = 0), shared by the drivable
/// vehicles and the broken-down wrecks. Wheels, cranes and trailers are built separately because they move.
/// </summary>
public static class VehicleBodies
{
    public static readonly Color Glass = new(0.2f, 0.28f, 0.34f);
    public static readonly Color Dark = new(0.12f, 0.12f, 0.13f);
    public static readonly Color Tyre = new(0.1f, 0.1f, 0.1f);
    public static readonly Color Hub = new(0.55f, 0.55f, 0.52f);
    public static readonly Color Lamp = new(1f, 0.97f, 0.82f);
    public static readonly Color Chrome = new(0.7f, 0.72f, 0.74f);

    /// <summary>A cab with windscreen, side windows and a roof; <paramref name="center"/> is the box centre.</summary>
    public static void Cab(MeshBuilder b, Vector3 center, Vector3 size, Color paint, float roofDrop = 0f)
    {
        b.AddBox(center, size, paint);
        Vector3 h = size * 0.5f;
        // Windows are centred above the middle of the box, by 0.3 of its half height: the UAZ's
        // 1.35 high cab centred at 1.55 has them at about 1.75.
        float wy = center.Y + (h.Y * 0.3f);
        // The pane is 0.03 thick and centred 0.01 outside the face, so 0.005 is buried and 0.025
        // stands out; flush faces would flicker against the paint.
        b.AddBox(new Vector3(center.X, wy, center.Z + h.Z + 0.01f), new Vector3(size.X * 0.86f, size.Y * 0.38f, 0.03f), Glass);
        b.AddBox(new Vector3(center.X + h.X + 0.01f, wy, center.Z + (h.Z * 0.15f)), new Vector3(0.03f, size.Y * 0.36f, size.Z * 0.6f), Glass);
        b.AddBox(new Vector3(center.X - h.X - 0.01f, wy, center.Z + (h.Z * 0.15f)), new Vector3(0.03f, size.Y * 0.36f, size.Z * 0.6f), Glass);
        // With roofDrop at 0 the slab's underside meets the top of the box; a positive value
        // lowers only the slab, not the box or its windows.
        b.AddBox(new Vector3(center.X, center.Y + h.Y + 0.04f - roofDrop, center.Z), new Vector3(size.X * 0.96f, 0.08f, size.Z * 0.96f), paint.Scaled(0.85f));
    }

    /// <summary>Headlamps and a bumper across the front at height <paramref name="y"/>.</summary>
    public static void Front(MeshBuilder b, float z, float y, float width, Color bumper)
    {
        // The bumper's top is at y - 0.11 and the lamps' underside at y - 0.1, so y is the lamp
        // height and the bumper hangs just below it.
        b.AddBox(new Vector3(0, y - 0.25f, z), new Vector3(width, 0.28f, 0.22f), bumper);
        b.AddBox(new Vector3(width * 0.33f, y, z + 0.02f), new Vector3(0.32f, 0.2f, 0.2f), Lamp);
        b.AddBox(new Vector3(-width * 0.33f, y, z + 0.02f), new Vector3(0.32f, 0.2f, 0.2f), Lamp);
    }

    public static readonly Color TailLamp = new(0.85f, 0.08f, 0.06f);

    /// <summary>Tail lamps, a rear bumper and mud flaps at the back (<paramref name="z"/>), where the chase camera looks.</summary>
    public static void Rear(MeshBuilder b, float z, float y, float width)
    {
        // Built for a tail facing -Z: the lamps reach 0.01 further back than the bumper, while the
        // flaps hang within its depth.
        b.AddBox(new Vector3(0f, y - 0.2f, z), new Vector3(width * 0.9f, 0.16f, 0.14f), Dark);
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * width * 0.4f, y, z - 0.05f), new Vector3(0.3f, 0.16f, 0.06f), TailLamp);
            // The flap's lower edge is at y - 0.7, so y must be larger than that to clear the
            // ground; the KRAZ's 1.15 leaves 0.45.
            b.AddBox(new Vector3(side * width * 0.4f, y - 0.45f, z + 0.05f), new Vector3(0.42f, 0.5f, 0.03f), Dark);
        }
    }

    /// <summary>
    /// Two chassis rails from z0 to z1, at 0.35 of the width either side of the centre line. z1
    /// must be the greater, since the box length is z1 - z0; y is the middle of the rails, which
    /// are 0.3 high.
    /// </summary>
    public static void Frame(MeshBuilder b, float z0, float z1, float y, float width)
    {
        b.AddBox(new Vector3(width * 0.35f, y, (z0 + z1) * 0.5f), new Vector3(0.18f, 0.3f, z1 - z0), Dark);
        b.AddBox(new Vector3(-width * 0.35f, y, (z0 + z1) * 0.5f), new Vector3(0.18f, 0.3f, z1 - z0), Dark);
    }

    public static readonly Color Rim = new(0.62f, 0.6f, 0.55f);
    public static readonly Color RimDark = new(0.3f, 0.3f, 0.3f);

    /// <summary>
    /// A tyre with tread lugs round it, a rim on each face with five spokes and a hub cap, centred on
    /// <paramref name="center"/>, axle along X: the lugs and spokes show the wheel turning.
    /// </summary>
    public static void Wheel(MeshBuilder b, Vector3 center, float radius, float width)
    {
        // Tread depth is 7 percent of the radius but at least 0.03, a floor that applies below a
        // radius of about 0.43. The core shrinks by this depth so that the lugs' outer faces come
        // back to the full radius: 0.5 gives 0.035 of tread on a 0.465 core.
        float tread = Math.Max(0.03f, radius * 0.07f);
        SceneKit.AddCylinderX(b, center, radius - tread, width, 16, Tyre);
        // The lugs and spokes need rotated matrices of their own, so the caller's matrix is kept
        // here both to build on and to restore.
        var saved = b.Matrix;
        int lugs = radius < 0.5f ? 14 : 18;
        for (int i = 0; i < lugs; i++)
        {
            // Chevron tread: two offset blocks per pitch, as off-road tyres have.
            float a = i * MathF.PI * 2f / lugs;
            // Row-vector order: spin about the axle at the origin, move to the wheel's centre,
            // then apply the caller's transform. With the first two swapped, the lug would swing
            // round the origin of the vehicle instead of the axle.
            b.Matrix = Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(center) * saved;
            // A lug covers 0.55 of the pitch: at radius 0.5 with 18 lugs the pitch is about 0.175
            // and the lug about 0.096 long.
            float len = radius * 2f * MathF.PI / lugs * 0.55f;
            b.AddBox(new Vector3(width * 0.22f, radius - (tread * 0.5f), 0f), new Vector3(width * 0.46f, tread, len), Tyre.Scaled(1.25f));
            // The other half of the tread is turned by half a pitch. As 0.55 is more than half,
            // blocks on the two sides overlap slightly in angle, leaving no full gap across the
            // tyre.
            b.Matrix = Matrix4x4.CreateRotationX(a + (MathF.PI / lugs)) * Matrix4x4.CreateTranslation(center) * saved;
            b.AddBox(new Vector3(-width * 0.22f, radius - (tread * 0.5f), 0f), new Vector3(width * 0.46f, tread, len), Tyre.Scaled(1.25f));
        }

        // Restored before the rim cylinders, which are given in the caller's space and would
        // otherwise take the last lug's rotation.
        b.Matrix = saved;
        float rim = radius * 0.6f;
        SceneKit.AddCylinderX(b, center, rim, width + 0.02f, 12, RimDark);
        foreach (float side in new[] { -1f, 1f })
        {
            // Layers step outwards so that none hides the next. Measured from the tyre's side, the
            // dark drum ends at 0.01, the rim disc at 0.025, the spokes at 0.05 and the hub cap at
            // 0.07.
            var face = center + new Vector3(side * ((width * 0.5f) + 0.015f), 0f, 0f);
            SceneKit.AddCylinderX(b, face, rim * 0.92f, 0.02f, 12, Rim);
            SceneKit.AddCylinderX(b, face + new Vector3(side * 0.03f, 0f, 0f), rim * 0.3f, 0.05f, 8, Chrome);
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.PI * 2f / 5f;
                b.Matrix = Matrix4x4.CreateRotationX(a) * Matrix4x4.CreateTranslation(face + new Vector3(side * 0.02f, 0f, 0f)) * saved;
                // The spoke runs from 0.325 to 0.875 of the rim radius, so it starts just outside
                // the hub cap (0.3) and stops inside the rim disc (0.92).
                b.AddBox(new Vector3(0f, rim * 0.6f, 0f), new Vector3(0.03f, rim * 0.55f, rim * 0.16f), RimDark);
            }

            // Restored for each side: the second face's discs, and whatever the caller draws next,
            // must not inherit a spoke's rotation.
            b.Matrix = saved;
        }
    }

    /// <summary>
    /// One flat guard over one wheel, so call it for each side. Here y is the height of the wheel's
    /// centre: the underside is 0.04 above the tyre, and the slab reaches 0.15 past it at both
    /// ends.
    /// </summary>
    public static void Mudguards(MeshBuilder b, float x, float z, float radius, float y, Color c)
    {
        b.AddBox(new Vector3(x, y + radius + 0.08f, z), new Vector3(0.5f, 0.08f, (radius * 2f) + 0.3f), c);
    }

    /// <summary>Each vehicle's own paint, which its trailers' stakes carry too.</summary>
    public static Color Paint(CarType type) => type switch
    {
        CarType.UAZ => new Color(0.36f, 0.42f, 0.24f),
        CarType.KRAZ => new Color(0.2f, 0.32f, 0.5f),
        CarType.LoggingTruck => new Color(0.85f, 0.45f, 0.12f),
        CarType.MAZLoggingTrack => new Color(0.22f, 0.4f, 0.62f),
        CarType.FuelTruck => new Color(0.92f, 0.92f, 0.9f),
        CarType.TowTruck => new Color(0.78f, 0.12f, 0.1f),
        CarType.Kirovets => new Color(0.92f, 0.72f, 0.12f),
        CarType.TimberHarvester => new Color(0.95f, 0.78f, 0.1f),
        _ => new Color(0.22f, 0.5f, 0.28f),
    };

    /// <summary>
    /// Appends the body of one car type at the builder's current matrix. The switch has no default,
    /// so a type without a case adds nothing, although Paint would still return its fallback
    /// colour.
    /// </summary>
    public static void Body(MeshBuilder b, CarType type, Color? tint = null)
    {
        // Moves a colour 55 percent of the way to the tint, or leaves it alone when tint is null.
        // The wreck tint turns the UAZ's red channel from 0.36 into about 0.41. Only colours
        // passed through P fade; glass, lamps, chrome, the dark parts and plain white keep their
        // own.
        Color P(Color c) => tint is { } t ? Color.Lerp(c, t, 0.55f) : c;
        switch (type)
        {
            case CarType.UAZ:
                {
                    var olive = P(Paint(type));
                    // The bonnet runs back to z 0.15, inside the cab that starts at 0.65, so no
                    // gap shows between them.
                    b.AddBox(new Vector3(0, 0.95f, 0.9f), new Vector3(1.75f, 0.75f, 1.5f), olive);
                    b.AddBox(new Vector3(0, 0.9f, 1.73f), new Vector3(1.2f, 0.55f, 0.08f), Dark);
                    Cab(b, new Vector3(0, 1.55f, -0.55f), new Vector3(1.8f, 1.35f, 2.4f), olive);
                    b.AddBox(new Vector3(0, 0.62f, -0.1f), new Vector3(1.2f, 0.2f, 3.6f), Dark);
                    Front(b, 1.78f, 1.0f, 1.7f, Dark);
                    b.AddBox(new Vector3(0, 1.2f, -1.78f), new Vector3(0.7f, 0.9f, 0.12f), Glass);
                    // The spare wheel is a plain cylinder standing edge-on with its axle along X.
                    // It reaches z -2.31, further back than the rear bumper and lamps.
                    SceneKit.AddCylinderX(b, new Vector3(0, 1.35f, -1.95f), 0.36f, 0.22f, 10, Tyre);
                    // The roof slab tops out at 2.305 and these rails at 2.33, so they stand only
                    // 0.025 above it.
                    b.AddBox(new Vector3(0.45f, 2.3f, -0.55f), new Vector3(0.12f, 0.06f, 1.8f), Dark);
                    b.AddBox(new Vector3(-0.45f, 2.3f, -0.55f), new Vector3(0.12f, 0.06f, 1.8f), Dark);
                    Rear(b, -1.9f, 1.05f, 1.75f);
                    break;
                }

            case CarType.KRAZ:
                {
                    // A long-bonneted tipper: blue cab and nose, a ribbed orange dump body whose canopy
                    // reaches over the cab, and the tipping ram showing in front of the body.
                    var blue = P(Paint(type));
                    var dump = P(new Color(0.86f, 0.36f, 0.1f));
                    Frame(b, -4.2f, 4.2f, 1.05f, 2.3f);
                    b.AddBox(new Vector3(0, 1.6f, 3.3f), new Vector3(1.9f, 1.1f, 1.9f), blue);
                    b.AddBox(new Vector3(0, 1.5f, 4.27f), new Vector3(1.5f, 0.85f, 0.06f), Chrome.Scaled(0.6f));
                    b.AddBox(new Vector3(1.05f, 1.35f, 3.3f), new Vector3(0.25f, 0.15f, 1.9f), Dark);
                    b.AddBox(new Vector3(-1.05f, 1.35f, 3.3f), new Vector3(0.25f, 0.15f, 1.9f), Dark);
                    Cab(b, new Vector3(0, 2.2f, 1.45f), new Vector3(2.5f, 1.7f, 1.8f), blue);
                    Front(b, 4.3f, 1.3f, 2.3f, Dark);
                    b.AddBox(new Vector3(0, 2.2f, -2.0f), new Vector3(2.5f, 1.5f, 4.4f), dump);
                    // The dump body is one solid box; this darker slab on top, 0.1 short of its
                    // edges all round, makes it look open.
                    b.AddBox(new Vector3(0, 3.0f, -2.0f), new Vector3(2.3f, 0.1f, 4.2f), dump.Scaled(0.6f));
                    b.AddBox(new Vector3(0, 3.05f, 0.95f), new Vector3(2.5f, 0.12f, 1.6f), dump.Scaled(0.85f));
                    for (int i = 0; i < 4; i++)
                    {
                        // Ribs fall at z -3.9, -2.65, -1.4 and -0.15, inside the body's -4.2 to
                        // 0.2. A change to the body's length needs a new start or step here.
                        float z = -3.9f + (i * 1.25f);
                        b.AddBox(new Vector3(1.28f, 2.2f, z), new Vector3(0.08f, 1.5f, 0.14f), dump.Scaled(0.7f));
                        b.AddBox(new Vector3(-1.28f, 2.2f, z), new Vector3(0.08f, 1.5f, 0.14f), dump.Scaled(0.7f));
                    }

                    // The tailgate overlaps the body's rear face at z -4.2 and covers it with a
                    // slightly darker shade.
                    b.AddBox(new Vector3(0, 2.2f, -4.23f), new Vector3(2.5f, 1.5f, 0.08f), dump.Scaled(0.8f));
                    b.AddBox(new Vector3(0, 2.95f, -4.25f), new Vector3(2.5f, 0.12f, 0.12f), Dark);
                    b.AddBox(new Vector3(0, 2.2f, -4.27f), new Vector3(0.12f, 1.5f, 0.06f), Dark);
                    // The ram stands in the 0.35 m gap between the front of the dump body (z 0.2)
                    // and the back of the cab (z 0.55).
                    b.AddCylinder(new Vector3(0, 1.2f, 0.35f), 0.16f, 1.4f, 8, Chrome);
                    b.AddBox(new Vector3(1.3f, 1.3f, 3.0f), new Vector3(0.35f, 0.5f, 1.0f), Dark);
                    SceneKit.AddCylinderZ(b, new Vector3(-1.3f, 1.35f, 0.3f), 0.32f, 1.0f, 8, Chrome);
                    Rear(b, -4.3f, 1.15f, 2.4f);
                    break;
                }

            case CarType.LoggingTruck:
                {
                    // A long-nosed orange truck: bonnet ahead of the cab, its loading crane behind the cab,
                    // stake bunks on the frame.
                    var paint = P(Paint(type));
                    Frame(b, -4.4f, 4.3f, 1.05f, 2.3f);
                    // The cab stands clear of the crane's column behind it.
                    b.AddBox(new Vector3(0, 1.6f, 4.02f), new Vector3(2.0f, 1.1f, 0.72f), paint);
                    b.AddBox(new Vector3(0, 1.55f, 4.4f), new Vector3(1.6f, 0.8f, 0.06f), Dark);
                    Cab(b, new Vector3(0, 2.3f, 2.92f), new Vector3(2.5f, 1.8f, 1.4f), paint);
                    Front(b, 4.42f, 1.3f, 2.3f, Dark);
                    SceneKit.AddCylinderZ(b, new Vector3(-1.25f, 1.35f, 0.9f), 0.3f, 1.0f, 8, Chrome);
                    // This thin pipe fits behind the cab: its front edge is at z 2.2 and the cab's
                    // back wall at 2.22.
                    b.AddCylinder(new Vector3(1.05f, 3.1f, 2.12f), 0.08f, 1.1f, 6, Dark);
                    for (int i = 0; i < 3; i++)
                    {
                        // Bunks at z -3.9, -2.2 and -0.5. The stakes start at 1.45, just inside
                        // the bunk, whose top is at 1.5, so the pieces join.
                        float z = -3.9f + (i * 1.7f);
                        b.AddBox(new Vector3(0, 1.4f, z), new Vector3(2.5f, 0.2f, 0.25f), Dark);
                        b.AddBox(new Vector3(1.2f, 2.25f, z), new Vector3(0.14f, 1.6f, 0.14f), paint.Scaled(0.6f));
                        b.AddBox(new Vector3(-1.2f, 2.25f, z), new Vector3(0.14f, 1.6f, 0.14f), paint.Scaled(0.6f));
                    }

                    Rear(b, -4.45f, 1.15f, 2.4f);
                    break;
                }

            case CarType.MAZLoggingTrack:
                {
                    // A flat-fronted cab-over hauler in blue with a white band and a roof visor; no crane,
                    // a tall barred headboard behind the cab and four bunks of high stakes.
                    var paint = P(Paint(type));
                    Frame(b, -4.4f, 4.3f, 1.05f, 2.3f);
                    Cab(b, new Vector3(0, 2.25f, 3.3f), new Vector3(2.5f, 2.2f, 2.1f), paint);
                    b.AddBox(new Vector3(0, 1.6f, 4.37f), new Vector3(2.5f, 0.22f, 0.04f), Color.White);
                    b.AddBox(new Vector3(0, 3.5f, 4.2f), new Vector3(2.4f, 0.12f, 0.5f), Dark);
                    b.AddBox(new Vector3(0, 1.3f, 4.38f), new Vector3(2.0f, 0.4f, 0.06f), Dark);
                    Front(b, 4.42f, 1.3f, 2.4f, Dark);
                    SceneKit.AddCylinderZ(b, new Vector3(-1.25f, 1.35f, 1.5f), 0.34f, 1.2f, 8, Chrome);
                    // The headboard rises to 4.0, above the cab roof at about 3.43, and stands 0.1
                    // behind the cab's back wall.
                    b.AddBox(new Vector3(0, 2.7f, 2.1f), new Vector3(2.5f, 2.6f, 0.1f), Dark);
                    for (int k = 0; k < 4; k++)
                    {
                        // Bars at heights 1.7, 2.32, 2.94 and 3.56, on the load side of the
                        // headboard and sunk 0.01 into it.
                        b.AddBox(new Vector3(0, 1.7f + (k * 0.62f), 2.0f), new Vector3(2.5f, 0.1f, 0.12f), Chrome.Scaled(0.8f));
                    }

                    for (int i = 0; i < 4; i++)
                    {
                        // Bunks at z -4.0, -2.55, -1.1 and 0.35. The stakes' white does not go
                        // through P, so a tint leaves them unchanged.
                        float z = -4.0f + (i * 1.45f);
                        b.AddBox(new Vector3(0, 1.4f, z), new Vector3(2.5f, 0.2f, 0.25f), Dark);
                        b.AddBox(new Vector3(1.2f, 2.4f, z), new Vector3(0.14f, 1.9f, 0.14f), Color.White.Scaled(0.85f));
                        b.AddBox(new Vector3(-1.2f, 2.4f, z), new Vector3(0.14f, 1.9f, 0.14f), Color.White.Scaled(0.85f));
                    }

                    Rear(b, -4.45f, 1.15f, 2.4f);
                    break;
                }

            case CarType.FuelTruck:
                {
                    var white = P(Paint(type));
                    Frame(b, -3.9f, 3.9f, 1.0f, 2.3f);
                    Cab(b, new Vector3(0, 2.1f, 3.0f), new Vector3(2.5f, 2.0f, 2.0f), white);
                    b.AddBox(new Vector3(0, 1.35f, 4.02f), new Vector3(2.0f, 0.5f, 0.06f), Dark);
                    // The blue of the bumper and the band goes through P as well, so it fades
                    // along with the white cab.
                    Front(b, 4.05f, 1.25f, 2.4f, P(new Color(0.2f, 0.35f, 0.6f)));
                    b.AddBox(new Vector3(0, 2.6f, 4.02f), new Vector3(2.4f, 0.2f, 0.04f), P(new Color(0.2f, 0.35f, 0.6f)));
                    // Behind the cab this case adds only a flat deck, topping out at 1.45, with no
                    // tank on it.
                    b.AddBox(new Vector3(0, 1.35f, -1.2f), new Vector3(2.2f, 0.2f, 5.2f), Dark);
                    Rear(b, -3.95f, 1.1f, 2.4f);
                    break;
                }

            case CarType.TowTruck:
                {
                    var red = P(Paint(type));
                    Frame(b, -4.0f, 4.0f, 1.0f, 2.3f);
                    Cab(b, new Vector3(0, 2.1f, 2.9f), new Vector3(2.5f, 2.0f, 2.0f), red);
                    b.AddBox(new Vector3(0, 1.35f, 3.92f), new Vector3(2.0f, 0.5f, 0.06f), Dark);
                    Front(b, 3.95f, 1.25f, 2.4f, Chrome);
                    // The amber bar is sunk 0.035 into the cab's roof slab. Its colour bypasses P
                    // and stays bright even when a tint is given.
                    b.AddBox(new Vector3(0, 3.22f, 2.9f), new Vector3(1.6f, 0.15f, 0.3f), new Color(1f, 0.6f, 0.05f));
                    b.AddBox(new Vector3(0, 1.5f, -1.2f), new Vector3(2.4f, 0.5f, 5.0f), Palette.Steel);
                    // The white side boards start at x 1.2, exactly where the 2.4 wide deck ends,
                    // so a change of deck width must move them too.
                    b.AddBox(new Vector3(1.25f, 1.2f, -1.2f), new Vector3(0.1f, 0.6f, 4.6f), Color.White);
                    b.AddBox(new Vector3(-1.25f, 1.2f, -1.2f), new Vector3(0.1f, 0.6f, 4.6f), Color.White);
                    Rear(b, -4.05f, 1.1f, 2.4f);
                    break;
                }

            case CarType.Kirovets:
                {
                    var yellow = P(Paint(type));
                    b.AddBox(new Vector3(0, 1.7f, 2.2f), new Vector3(2.0f, 1.3f, 2.8f), yellow);
                    b.AddBox(new Vector3(0, 1.7f, 3.63f), new Vector3(1.6f, 0.9f, 0.06f), Dark);
                    Cab(b, new Vector3(0, 3.1f, 0.3f), new Vector3(2.2f, 1.7f, 2.0f), yellow);
                    b.AddBox(new Vector3(0, 1.7f, -1.4f), new Vector3(2.2f, 1.4f, 2.6f), yellow.Scaled(0.9f));
                    // This dark block bridges the open space between the front body, which begins
                    // at z 0.8, and the rear one, which ends at -0.1.
                    b.AddBox(new Vector3(0, 1.2f, 0.3f), new Vector3(1.2f, 0.8f, 1.2f), Dark);
                    Front(b, 3.7f, 1.5f, 1.8f, Dark);
                    b.AddCylinder(new Vector3(0.7f, 2.3f, 2.8f), 0.1f, 1.8f, 6, Dark);
                    b.AddBox(new Vector3(0, 1.0f, -2.9f), new Vector3(0.6f, 0.3f, 0.6f), Dark);
                    Rear(b, -2.75f, 1.4f, 2.2f);
                    break;
                }

            case CarType.TimberHarvester:
                {
                    var yellow = P(Paint(type));
                    b.AddBox(new Vector3(0, 1.55f, 1.4f), new Vector3(2.4f, 1.0f, 3.6f), yellow);
                    // The cab colour is dimmed here and its roof again inside Cab, so the roof
                    // comes out at 0.95 * 0.85, about 0.81 of the yellow.
                    Cab(b, new Vector3(0, 2.75f, 2.3f), new Vector3(1.9f, 1.6f, 1.7f), yellow.Scaled(0.95f));
                    b.AddBox(new Vector3(0, 1.65f, -2.4f), new Vector3(2.4f, 1.6f, 3.2f), yellow);
                    b.AddBox(new Vector3(0, 2.5f, -3.3f), new Vector3(2.0f, 0.3f, 1.4f), Dark);
                    // Fills the 0.4 m gap between the front unit (back at z -0.4) and the rear
                    // unit (front at -0.8), reaching 0.3 into both.
                    b.AddBox(new Vector3(0, 1.2f, -0.6f), new Vector3(1.0f, 0.7f, 1.0f), Dark);
                    Front(b, 3.25f, 1.4f, 2.2f, Dark);
                    b.AddCylinder(new Vector3(-0.8f, 2.45f, -1.6f), 0.09f, 1.4f, 6, Dark);
                    Rear(b, -4.05f, 1.3f, 2.4f);
                    break;
                }

            case CarType.LoggingTractor:
                {
                    // A forwarder: a short front unit with a sloped bonnet and a glassy cab, a visible
                    // articulation joint, and a low rear frame with U-shaped bunks of tall stakes and a
                    // barred headboard; the crane stands on the joint.
                    var green = P(Paint(type));
                    b.AddBox(new Vector3(0, 1.35f, 3.0f), new Vector3(2.1f, 0.9f, 1.3f), green);
                    b.AddBox(new Vector3(0, 1.2f, 3.68f), new Vector3(1.8f, 0.6f, 0.06f), Dark);
                    b.AddBox(new Vector3(0, 1.25f, 1.6f), new Vector3(2.3f, 0.7f, 1.6f), green.Scaled(0.9f));
                    Cab(b, new Vector3(0, 2.5f, 1.7f), new Vector3(1.7f, 1.8f, 1.5f), green);
                    // Cab makes no rear window, so this pane is added by hand on its back wall at
                    // z 0.95, which must be followed if the cab moves.
                    b.AddBox(new Vector3(0, 2.5f, 0.94f), new Vector3(1.5f, 1.1f, 0.03f), Glass);
                    b.AddBox(new Vector3(0, 1.0f, 0.55f), new Vector3(0.9f, 0.7f, 0.5f), Dark);
                    b.AddCylinder(new Vector3(0, 0.7f, 0.55f), 0.22f, 0.9f, 8, Chrome);
                    b.AddBox(new Vector3(0, 1.05f, -2.2f), new Vector3(1.4f, 0.35f, 4.6f), Dark);
                    b.AddBox(new Vector3(0, 1.3f, -2.2f), new Vector3(2.2f, 0.12f, 4.6f), green.Scaled(0.7f));
                    b.AddBox(new Vector3(0, 2.2f, 0.05f), new Vector3(2.4f, 1.9f, 0.1f), Dark);
                    for (int k = 0; k < 4; k++)
                    {
                        // The subtraction of 1.5 centres the four bars on the headboard, at x
                        // -0.9, -0.3, 0.3 and 0.9.
                        b.AddBox(new Vector3(0.6f * (k - 1.5f), 2.2f, -0.02f), new Vector3(0.08f, 1.9f, 0.12f), green.Scaled(0.6f));
                    }

                    for (int i = 0; i < 3; i++)
                    {
                        // Bunks at z -4.1, -2.55 and -1.0; their underside at 1.36 rests exactly
                        // on the deck's top, so the two heights belong together.
                        float z = -4.1f + (i * 1.55f);
                        b.AddBox(new Vector3(0, 1.45f, z), new Vector3(2.4f, 0.18f, 0.22f), green.Scaled(0.7f));
                        b.AddBox(new Vector3(1.17f, 2.45f, z), new Vector3(0.12f, 2.0f, 0.16f), green.Scaled(0.7f));
                        b.AddBox(new Vector3(-1.17f, 2.45f, z), new Vector3(0.12f, 2.0f, 0.16f), green.Scaled(0.7f));
                    }

                    Front(b, 3.72f, 1.3f, 1.9f, Dark);
                    b.AddCylinder(new Vector3(0.75f, 1.8f, 2.6f), 0.08f, 1.5f, 6, Dark);
                    Rear(b, -4.5f, 1.25f, 2.2f);
                    break;
                }
        }
    }

    /// <summary>Which vehicle a wreck of a tow model looks like.</summary>
    public static CarType ModelType(string name) =>
        name.Contains("FuelTruckKamaz", StringComparison.Ordinal) ? CarType.FuelTruck
        : name.Contains("LoggingTruck", StringComparison.Ordinal) ? CarType.LoggingTruck
        : name.Contains("HarvesterTo", StringComparison.Ordinal) ? CarType.TimberHarvester
        : name.Contains("UAZ", StringComparison.Ordinal) ? CarType.UAZ
        : name.Contains("KRAZ", StringComparison.Ordinal) ? CarType.KRAZ
        : CarType.Kirovets;

    /// <summary>A wreck: the model's body, faded and rusty, with its wheels merged in; size is its collider box.</summary>
    public static Mesh WreckMesh(string name, out Vector3 size)
    {
        // ModelType tests its names in order and falls back to Kirovets, so an unknown name still
        // gives a mesh. The same type selects both the body and the spec, which keeps wheels and
        // box matched to the shape.
        var type = ModelType(name);
        var design = VehicleSpecs.For(type);
        var b = new MeshBuilder();
        Body(b, type, new Color(0.45f, 0.3f, 0.2f));
        foreach (var w in design.Wheels)
        {
            // The centre is one radius up, so a wheel meets the ground at y = 0, but those on the
            // +X side are set 0.08 lower: a radius of 0.5 gives a centre at 0.42 and a tyre sunk
            // into the ground. The body itself does not tilt.
            Wheel(b, new Vector3(w.X, w.Radius - (w.X > 0 ? 0.08f : 0f), w.Z), w.Radius, w.Width);
        }

        // Taken from the spec rather than from the mesh, so the lowered wheels do not enlarge the
        // box.
        size = design.BodySize;
        return b.ToMesh("Wreck " + name);
    }
}
