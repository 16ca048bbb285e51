/*
 * Turns named map places into scene objects. The stations follow one path: Root plants an origin
 * on the terrain, a MeshBuilder gathers coloured shapes in that local space, SceneKit hangs the
 * merged mesh on the root, and then colliders, a Sign, a PlaceIcon and a trigger are added.
 * Colliders repeat the numbers of the drawn boxes by hand, so both must change together. No state
 * is kept between calls; pieces needed later come back as return values or out parameters. The
 * mesh helpers near the end return shapes that fit Breakable's mesh parameter.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>
/// The map's places: stations, the dealer, the sawmill market, rescue points, evacuation zones, task givers, mud
/// and snow patches, the windmill, billboards and the mission zones. Each building is one merged mesh with a few
/// box colliders; each place's trigger volume is its own, clearly named object.
/// </summary>
public static class PlacesBuilder
{
    /// <summary>
    /// Adds floating text and returns its holder, not the text child. Any board behind the words
    /// belongs to the caller's own mesh, so localPos has to lie at or before that board's front
    /// face.
    /// </summary>
    public static SceneObject Sign(string name, Transform parent, Vector3 localPos, string text, Color board, Color ink, float size = 1.4f)
    {
        var sign = SceneKit.Create(name, parent, localPos);
        var t = new SceneObject("Text", sign.Transform);
        // Lifts the letters clear of the board. At the fuel station the board's face is at z 6.15
        // and the holder at 6.2, so the text hangs at 6.4.
        t.Transform.LocalPosition = new Vector3(0f, 0f, 0.2f);
        var tm = t.AddComponent<TextMesh>();
        tm.Billboard = true;
        tm.Text = text;
        tm.Color = ink;
        tm.CharacterSize = size;
        return sign;
    }

    /// <summary>The fuel station: canopy over two pumps, a kiosk, a sign; its trigger is under the canopy.</summary>
    public static SceneObject FuelStation(TerrainField field, Transform parent, out SceneObject trigger)
    {
        var place = MapLayout.FuelStation;
        var root = Root(field, parent, place);
        var b = new MeshBuilder();
        var red = new Color(0.78f, 0.16f, 0.12f);
        // The slab fills local heights 0 to 0.2. As Root sinks the origin by 0.1, about half of it
        // shows above the ground at the centre.
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(20f, 0.2f, 16f), Palette.Concrete);
        // These four positions appear again in the collider loop below; move a pillar in both
        // places. Each pillar reaches from 0 to 5.6, which is the underside of the canopy (5.9
        // less half of 0.6).
        foreach (var (x, z) in new[] { (-6.5f, -4f), (6.5f, -4f), (-6.5f, 4f), (6.5f, 4f) })
        {
            b.AddBox(new Vector3(x, 2.8f, z), new Vector3(0.5f, 5.6f, 0.5f), Palette.Concrete);
        }

        b.AddBox(new Vector3(0, 5.9f, 0), new Vector3(15f, 0.6f, 10f), new Color(0.95f, 0.95f, 0.93f));
        // The canopy's face is at z 5 and this band's outer face at 5.045, so the red stands proud
        // and does not flicker against the white.
        b.AddBox(new Vector3(0, 5.9f, 5.02f), new Vector3(15f, 0.4f, 0.05f), red);
        b.AddBox(new Vector3(0, 5.9f, -5.02f), new Vector3(15f, 0.4f, 0.05f), red);
        foreach (float x in new[] { -2.5f, 2.5f })
        {
            b.AddBox(new Vector3(x, 0.95f, 0), new Vector3(0.9f, 1.7f, 0.6f), red);
            b.AddBox(new Vector3(x, 1.3f, 0.31f), new Vector3(0.6f, 0.4f, 0.02f), new Color(0.15f, 0.2f, 0.25f));
        }

        b.AddBox(new Vector3(0, 1.8f, -10.5f), new Vector3(9f, 3.6f, 5f), new Color(0.92f, 0.9f, 0.85f));
        b.AddBox(new Vector3(0, 3.7f, -10.5f), new Vector3(9.4f, 0.3f, 5.4f), red);
        // The window lies 0.02 in front of the kiosk wall, whose face is at -10.5 + 2.5 = -8.
        b.AddQuad(new Vector3(0, 1.6f, -7.98f), new Vector3(3f, 0, 0), new Vector3(0, 1f, 0), new Color(0.25f, 0.35f, 0.42f));
        b.AddBox(new Vector3(10f, 3.5f, 6f), new Vector3(0.3f, 7f, 0.3f), Palette.Steel);
        b.AddBox(new Vector3(10f, 6.6f, 6f), new Vector3(2.8f, 1.6f, 0.3f), red);
        SceneKit.AddMesh(root, b.ToMesh("Fuel station"));
        root.Layer = WorldLayers.Buildings;
        // Only the kiosk and the pillars get colliders here; the canopy, the pumps and the sign
        // post are drawn shapes. The kiosk's box sits on the root and repeats the centre and size
        // used in the mesh.
        SceneKit.AddBox(root, new Vector3(0, 1.8f, -10.5f), new Vector3(9f, 3.6f, 5f));
        foreach (var (x, z) in new[] { (-6.5f, -4f), (6.5f, -4f), (-6.5f, 4f), (6.5f, 4f) })
        {
            // Each pillar's collider has its own child object at the pillar's foot, so the box
            // needs only a height offset of 2.8.
            var pillar = SceneKit.Create("Pillar", root.Transform, new Vector3(x, 0, z));
            SceneKit.AddBox(pillar, new Vector3(0, 2.8f, 0), new Vector3(0.5f, 5.6f, 0.5f));
        }

        Sign("Sign", root.Transform, new Vector3(10f, 6.6f, 6.2f), "FUEL", red, Color.White, 1.1f);
        PlaceIcon(root.Transform, new Vector3(0f, 9.6f, 0f), SpriteIcon.Fuel, red);
        // Trigger is given a world position and rotation, even though it also takes a parent. The
        // 13 by 8 footprint runs exactly between the pillar centres at x ±6.5 and z ±4.
        trigger = SceneKit.Trigger("FuelStationTrigger", root.Transform, root.Transform.Position, root.Transform.Rotation, new Vector3(13f, 5f, 8f));
        return root;
    }

    /// <summary>The repair station: a workshop with an open bay; the trigger is the bay and its apron.</summary>
    public static SceneObject RepairStation(TerrainField field, Transform parent, out SceneObject trigger)
    {
        var place = MapLayout.RepairStation;
        var root = Root(field, parent, place);
        root.Layer = WorldLayers.Buildings;
        var b = new MeshBuilder();
        var blue = new Color(0.2f, 0.4f, 0.7f);
        var wall = new Color(0.78f, 0.78f, 0.74f);
        // Centred at z 4 and 22 long, the slab runs from -7, under the back wall, to 15, which
        // leaves an apron in front of the bay.
        b.AddBox(new Vector3(0, 0.1f, 4f), new Vector3(16f, 0.2f, 22f), Palette.Concrete);

        // Back wall, two side walls and a roof: the front (+Z) is the open bay.
        b.AddBox(new Vector3(0, 3.5f, -6.8f), new Vector3(14f, 7f, 0.4f), wall);
        b.AddBox(new Vector3(-6.8f, 3.5f, 0f), new Vector3(0.4f, 7f, 14f), wall);
        b.AddBox(new Vector3(6.8f, 3.5f, 0f), new Vector3(0.4f, 7f, 14f), wall);
        b.AddBox(new Vector3(0, 7.2f, 0f), new Vector3(14.6f, 0.4f, 14.6f), blue);
        // The beam over the bay spans heights 5.6 to 7, so the opening is 5.4 high above the
        // slab's top at 0.2.
        b.AddBox(new Vector3(0, 6.3f, 7f), new Vector3(14f, 1.4f, 0.3f), blue);
        for (int k = -2; k <= 2; k++)
        {
            // Five stripes at x -5.2, -2.6, 0, 2.6 and 5.2. Their tops are at 0.245 against the
            // slab's 0.2, so they are not buried in the concrete.
            b.AddBox(new Vector3(k * 2.6f, 0.22f, 9.5f), new Vector3(0.4f, 0.05f, 4f), Palette.Marking);
        }

        b.AddBox(new Vector3(-4.5f, 0.6f, -5.5f), new Vector3(3f, 1.2f, 1f), new Color(0.6f, 0.15f, 0.12f));
        SceneKit.AddMesh(root, b.ToMesh("Repair station"));
        // The three walls get separate boxes because a single one round the workshop would close
        // the bay to vehicles. The values match the drawn walls above; the front beam and the roof
        // have no collider.
        foreach (var (c, s) in new[] { (new Vector3(0, 3.5f, -6.8f), new Vector3(14f, 7f, 0.4f)), (new Vector3(-6.8f, 3.5f, 0f), new Vector3(0.4f, 7f, 14f)), (new Vector3(6.8f, 3.5f, 0f), new Vector3(0.4f, 7f, 14f)) })
        {
            // The wall object stays at the root's origin, so the table's centres can be used
            // unchanged as collider centres.
            var w = SceneKit.Create("Wall", root.Transform, Vector3.Zero);
            w.Layer = WorldLayers.Buildings;
            SceneKit.AddBox(w, c, s);
        }

        Sign("Sign", root.Transform, new Vector3(0, 6.3f, 7.2f), "REPAIR", blue, Color.White, 1.2f);
        PlaceIcon(root.Transform, new Vector3(0f, 10.2f, 0f), SpriteIcon.Wrench, blue);
        // The local centre (0, 0, 3) is turned into a world point first, so that it follows the
        // station's heading. With a depth of 16 the volume reaches from z -5 inside the bay to 11
        // on the apron, and its width of 12 stays between the walls.
        trigger = SceneKit.Trigger("RepairStationTrigger", root.Transform, root.Transform.TransformPoint(new Vector3(0, 0, 3f)), root.Transform.Rotation, new Vector3(12f, 5f, 16f));
        return root;
    }

    /// <summary>The vehicle dealer: a showroom with a glass front, a flag sign and a forecourt trigger.</summary>
    public static SceneObject GarageDealer(TerrainField field, Transform parent, out SceneObject trigger, MapPlace? at = null)
    {
        // Without a given place the main dealer's place is used. Passing one builds a further
        // dealer of the same shape elsewhere.
        var place = at ?? MapLayout.GarageDealer;
        var root = Root(field, parent, place);
        root.Layer = WorldLayers.Buildings;
        var b = new MeshBuilder();
        var orange = new Color(0.95f, 0.55f, 0.12f);
        b.AddBox(new Vector3(0, 0.1f, 4f), new Vector3(24f, 0.2f, 26f), Palette.Concrete);
        b.AddBox(new Vector3(0, 3f, -6f), new Vector3(20f, 6f, 10f), new Color(0.9f, 0.9f, 0.9f));
        // The glass is a thin box whose back touches the showroom's front face at z -1, so it
        // covers the wall instead of cutting into it.
        b.AddBox(new Vector3(0, 2.6f, -0.95f), new Vector3(18f, 4f, 0.1f), new Color(0.35f, 0.55f, 0.7f));
        b.AddBox(new Vector3(0, 6.3f, -6f), new Vector3(20.4f, 0.6f, 10.4f), orange);
        b.AddBox(new Vector3(-11f, 4f, 8f), new Vector3(0.3f, 8f, 0.3f), Palette.Steel);
        b.AddBox(new Vector3(-11f, 7.5f, 8f), new Vector3(3.6f, 1.4f, 0.25f), orange);
        SceneKit.AddMesh(root, b.ToMesh("Dealer"));
        SceneKit.AddBox(root, new Vector3(0, 3f, -6f), new Vector3(20f, 6f, 10f));
        Sign("Sign", root.Transform, new Vector3(0f, 6.3f, -0.7f), "GARAGE", orange, new Color(0.1f, 0.1f, 0.1f), 1.4f);
        PlaceIcon(root.Transform, new Vector3(0f, 9.8f, -6f), SpriteIcon.Truck, orange);
        // The name is built from the place, so dealers at differently named places get different
        // trigger names. The volume covers z 1 to 11, starting 2 in front of the showroom.
        trigger = SceneKit.Trigger(place.Name + "Trigger", root.Transform, root.Transform.TransformPoint(new Vector3(0, 0, 6f)), root.Transform.Rotation, new Vector3(14f, 5f, 10f));
        return root;
    }

    /// <summary>The sawmill market: an open shed, the mill house, log stacks; its trigger is the unloading yard.</summary>
    public static SceneObject Market(TerrainField field, Transform parent, out SceneObject trigger)
    {
        var place = MapLayout.Market;
        var root = Root(field, parent, place);
        root.Layer = WorldLayers.Buildings;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(40f, 0.2f, 36f), new Color(0.5f, 0.42f, 0.3f));
        // Posts stand at z -14, -9, -4 and 1 on both sides, under the shed roof that is added
        // further down with its centre at z -6.5.
        for (int i = 0; i < 4; i++)
        {
            foreach (float x in new[] { -7f, 7f })
            {
                b.AddBox(new Vector3(x, 3f, -14f + (i * 5f)), new Vector3(0.4f, 6f, 0.4f), Palette.Wood);
            }
        }

        // The mill house and its roof are added in their own local space, shifted by (12, 0, -6).
        // The collider child further down has to use the same offset.
        b.Matrix = Matrix4x4.CreateTranslation(12f, 0, -6f);
        b.AddBox(new Vector3(0, 3.5f, 0), new Vector3(10f, 7f, 16f), new Color(0.55f, 0.35f, 0.22f));
        SceneKit.AddGableRoof(b, new Vector3(0, 7f, 0), 10f, 16f, 3f, new Color(0.3f, 0.32f, 0.34f));
        // The builder keeps its matrix until it is changed. Without this reset the shed roof, the
        // logs and the sign board would also move by the mill's offset.
        b.Matrix = Matrix4x4.Identity;
        SceneKit.AddGableRoof(b, new Vector3(0, 6f, -6.5f), 14f, 16f, 2.2f, new Color(0.36f, 0.38f, 0.4f));
        // Three stacks at z -12, -4 and 4, each with rows of 5, 4 and 3 logs: 12 per stack and 36
        // in all.
        for (int stack = 0; stack < 3; stack++)
        {
            for (int row = 0; row < 3; row++)
            {
                for (int k = 0; k < 5 - row; k++)
                {
                    // Logs lie 0.64 apart, and each higher row shifts by half of that, 0.32, to
                    // rest in the gaps below. Row 0 starts at x -14 and row 1 at -13.68. The
                    // lowest centres are at 0.5 with radius 0.3, so they touch the slab at 0.2.
                    float x = -14f + (k * 0.64f) + (row * 0.32f);
                    SceneKit.AddCylinderZ(b, new Vector3(x - 0f, 0.5f + (row * 0.56f), -12f + (stack * 8f)), 0.3f, 6f, 7, Palette.Bark);
                }
            }
        }

        b.AddBox(new Vector3(-19f, 4f, 17f), new Vector3(0.3f, 8f, 0.3f), Palette.Steel);
        b.AddBox(new Vector3(-19f, 7.2f, 17f), new Vector3(5f, 1.6f, 0.3f), new Color(0.2f, 0.45f, 0.25f));
        SceneKit.AddMesh(root, b.ToMesh("Sawmill"));
        // Only the mill house is solid. The shed posts and log stacks have no colliders.
        var mill = SceneKit.Create("Mill house", root.Transform, new Vector3(12f, 0, -6f));
        mill.Layer = WorldLayers.Buildings;
        SceneKit.AddBox(mill, new Vector3(0, 3.5f, 0), new Vector3(10f, 7f, 16f));
        Sign("Sign", root.Transform, new Vector3(-19f, 7.2f, 17.2f), "SAWMILL", new Color(0.2f, 0.45f, 0.25f), Color.White, 1.2f);
        PlaceIcon(root.Transform, new Vector3(12f, 12.6f, -6f), SpriteIcon.Coin, new Color(0.2f, 0.45f, 0.25f));
        // The whole yard, wider than a delivery's finish zone round it (18 m): a truck drives into the market, and
        // sells its load, before it reaches the finish from any side (a smaller box by the shed was missed from the
        // north, the level won with the load unsold).
        trigger = SceneKit.Trigger("MarketTrigger", root.Transform, root.Transform.Position, root.Transform.Rotation, new Vector3(40f, 8f, 40f));
        return root;
    }

    /// <summary>
    /// Makes a pose a little above the ground with a signpost beside it. The returned root is the
    /// rescue point itself and carries no mesh; the visible post is its child.
    /// </summary>
    public static SceneObject RescuePoint(TerrainField field, Transform parent, MapPlace place)
    {
        // The origin is 0.6 above the terrain, which is why the marker below goes down by the same
        // 0.6 to stand on the height sampled at the centre.
        var root = SceneKit.CreateAt(place.Name, parent, field.GroundPoint(place.Position, 0.6f), SceneKit.Yaw(place.Heading));
        var marker = new SceneObject("Marker", root.Transform);
        marker.Transform.LocalPosition = new Vector3(4.5f, -0.6f, 0f);
        var b = new MeshBuilder();
        var green = new Color(0.15f, 0.65f, 0.3f);
        b.AddCylinder(Vector3.Zero, 0.08f, 2.8f, 5, Palette.Steel, caps: false);
        b.AddBox(new Vector3(0, 2.8f, 0), new Vector3(1.2f, 1.2f, 0.1f), Color.White);
        // The board is 0.1 thick, with faces at ±0.05. The cross is added on both sides at ±0.06
        // so that it can be seen from either direction.
        b.AddBox(new Vector3(0, 2.8f, 0.06f), new Vector3(0.8f, 0.25f, 0.02f), green);
        b.AddBox(new Vector3(0, 2.8f, 0.06f), new Vector3(0.25f, 0.8f, 0.02f), green);
        b.AddBox(new Vector3(0, 2.8f, -0.06f), new Vector3(0.8f, 0.25f, 0.02f), green);
        b.AddBox(new Vector3(0, 2.8f, -0.06f), new Vector3(0.25f, 0.8f, 0.02f), green);
        SceneKit.AddMesh(marker, b.ToMesh("Rescue marker"));
        return root;
    }

    /// <summary>An evacuation zone: a striped ground frame (the marking) and a trigger volume.</summary>
    public static SceneObject EvacuationZone(TerrainField field, Transform parent, MapPlace place, out SceneObject marking)
    {
        // The trigger's origin is sunk by 0.5 and the marking raised by 0.5, which brings the
        // marking back to ground height at the centre. The square's side is twice the radius.
        var root = SceneKit.Trigger(place.Name, parent, field.GroundPoint(place.Position, -0.5f), SceneKit.Yaw(place.Heading), new Vector3(place.Radius * 2f, 5f, place.Radius * 2f));
        marking = new SceneObject("Marking", root.Transform);
        marking.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var b = new MeshBuilder();
        float r = place.Radius;
        int n = 0;
        // Each step adds one bar to all four sides, in the same colour. With a radius of 9, t runs
        // from -9 to 7.5: 12 steps and 48 bars. A radius of zero adds none.
        for (float t = -r; t < r; t += 1.5f)
        {
            var col = n++ % 2 == 0 ? Palette.Marking : Palette.MarkingDark;
            foreach (var (cx, cz, sx, sz) in new[] { (t + 0.75f, -r, 1.5f, 0.6f), (t + 0.75f, r, 1.5f, 0.6f), (-r, t + 0.75f, 0.6f, 1.5f), (r, t + 0.75f, 0.6f, 1.5f) })
            {
                // Takes the terrain height under the bar and converts it to the marking's space,
                // whose origin is 0.5 above the root, so each bar follows the slope. With the root
                // at 9.5 and ground of 10.3 under the bar, y is 10.3 - 9.5 - 0.5 + 0.12 = 0.42, a
                // world height of 10.42.
                float y = field.HeightAt(root.Transform.TransformPoint(new Vector3(cx, 0, cz)).X, root.Transform.TransformPoint(new Vector3(cx, 0, cz)).Z) - root.Transform.Position.Y - 0.5f + 0.12f;
                b.AddBox(new Vector3(cx, y, cz), new Vector3(sx, 0.06f, sz), col);
            }
        }

        SceneKit.AddMesh(marking, b.ToMesh("Evacuation marking"), shadows: false);
        // The sign hangs on the marking rather than the root, so it is shown and hidden with the
        // frame while the trigger stays independent.
        Sign("Sign", marking.Transform, new Vector3(0, 3.2f, -r), "EVACUATION", Palette.Marking, Palette.Marking, 1.1f);
        return root;
    }

    /// <summary>
    /// A task giver: a figure standing in its own trigger volume (on the root, so switching the giver off hides both),
    /// with a floating marker child "Marker" (a beacon and a sign the task builder writes the job on).
    /// </summary>
    public static SceneObject TaskGiver(TerrainField field, Transform parent, MapPlace place)
    {
        var root = SceneKit.CreateAt(place.Name, parent, field.GroundPoint(place.Position), SceneKit.Yaw(place.Heading));
        var b = new MeshBuilder();
        var coat = new Color(0.2f, 0.35f, 0.6f);
        b.AddCylinder(new Vector3(0.15f, 0, 0), 0.12f, 0.9f, 5, new Color(0.2f, 0.2f, 0.22f));
        b.AddCylinder(new Vector3(-0.15f, 0, 0), 0.12f, 0.9f, 5, new Color(0.2f, 0.2f, 0.22f));
        b.AddBox(new Vector3(0, 1.25f, 0), new Vector3(0.6f, 0.75f, 0.35f), coat);
        b.AddSphere(new Vector3(0, 1.85f, 0), 0.2f, 6, 4, new Color(0.9f, 0.75f, 0.6f));
        b.AddBox(new Vector3(0, 2.05f, 0), new Vector3(0.42f, 0.12f, 0.42f), Palette.Marking);
        SceneKit.AddMesh(root, b.ToMesh("Task giver"));
        // The box reaches from 1 below the origin to 4 above it, so ground that falls away inside
        // the radius is still covered.
        SceneKit.AddBox(root, new Vector3(0f, 1.5f, 0f), new Vector3(place.Radius * 2f, 5f, place.Radius * 2f), trigger: true);

        // The marker is a separate child so that it can spin, or be switched off, without touching
        // the figure or the trigger.
        var marker = SceneKit.Create("Marker", root.Transform, Vector3.Zero);
        var m = new MeshBuilder();
        // This bar and the small cube under it form an exclamation mark: the bar spans heights 4
        // to 5.2 and the dot about 3.6 to 3.9, well above the figure's cap.
        m.AddBox(new Vector3(0, 4.6f, 0), new Vector3(0.35f, 1.2f, 0.35f), Palette.Marking);
        m.AddBox(new Vector3(0, 3.75f, 0), new Vector3(0.35f, 0.35f, 0.35f), Palette.Marking);
        m.AddCylinder(new Vector3(0, 0.02f, 0), place.Radius * 0.9f, 0.06f, 20, Palette.Marking with { A = 1f });
        var mat = new Material(Material.UnlitShader) { Name = "Giver marker" };
        SceneKit.AddMesh(marker, m.ToMesh("Task giver marker"), mat, shadows: false);
        // "JOB" is only the starting text; code that replaces it has to reach the "Text" child
        // that Sign makes under this holder.
        Sign("Sign", marker.Transform, new Vector3(0, 5.9f, 0), "JOB", Palette.Marking, Palette.Marking, 0.55f);
        marker.AddComponent<Rotate>();
        return root;
    }

    /// <summary>A mud patch: its trigger, and a wet ground object on the "Dirt" layer draped over the terrain.</summary>
    public static SceneObject GroundPatch(TerrainField field, Heightfield hf, Transform parent, MapPlace place, bool mud, out SceneObject? dirtGround)
    {
        // The place's heading is left out on purpose of the grid: the vertices below are offsets
        // along the world axes, and a turned root would carry them away from the heights they were
        // sampled at. The side of 1.8 radii equals the width of the drawn patch.
        var root = SceneKit.Trigger(place.Name, parent, field.GroundPoint(place.Position, -1f), Quaternion.Identity, new Vector3(place.Radius * 1.8f, 4f, place.Radius * 1.8f));
        var b = new MeshBuilder();
        float r = place.Radius;
        const int cells = 8;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // Seeding from the name ties the shade pattern to the place; renaming a patch changes its
        // speckle.
        var rng = new Rng(Rng.SeedOf(place.Name));
        // Makes 9 by 9 = 81 vertices, row by row with x running fastest. AddGridTriangles below
        // relies on that order and on the first vertex having index 0.
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                // Maps the grid index to -0.9 to 0.9 of the radius. For a radius of 10, x = 0
                // gives -9, x = 4 gives 0 and x = 8 gives 9.
                float lx = ((x / (float)cells) - 0.5f) * 2f * r * 0.9f, lz = ((z / (float)cells) - 0.5f) * 2f * r * 0.9f;
                Vector3 w = new(place.Position.X + lx, 0, place.Position.Y + lz);
                // Each vertex takes its own terrain height, and the extra 0.05 keeps the patch
                // from flickering against the ground.
                w.Y = hf.SampleHeight(w.X, w.Z) + 0.05f;
                // Square distance from the centre, 0 in the middle and 1 on the border. With 8
                // cells the values go in steps of 0.25, so the test for more than 0.85 picks only
                // the outermost ring, which is blended halfway to the surrounding colour.
                float edge = MathF.Max(MathF.Abs(lx), MathF.Abs(lz)) / (r * 0.9f);
                var col = mud ? Palette.Mud.Scaled(0.75f + (rng.Value * 0.2f)) : Palette.Snow.Scaled(0.96f + (rng.Value * 0.04f));
                if (edge > 0.85f)
                {
                    col = Color.Lerp(col, mud ? Palette.Dirt : Palette.Grass, 0.5f);
                }

                b.AddVertex(w - root.Transform.Position, Vector3.UnitY, col with { A = 1f });
                verts.Add(w);
            }
        }

        b.AddGridTriangles(0, cells, cells);
        // Mud goes on the Dirt layer, which is how wheels know to sink; snow stays on the Terrain
        // layer like ordinary ground.
        var surface = new SceneObject(mud ? "Mud ground" : "Snow ground", root.Transform) { Layer = mud ? WorldLayers.Dirt : WorldLayers.Terrain };
        surface.Transform.LocalPosition = Vector3.Zero;
        var mesh = b.ToMesh(surface.Name);
        SceneKit.AddMesh(surface, mesh, shadows: false);
        dirtGround = null;
        // Only mud gets its own collider, built from the same vertices as the drawn mesh. For snow
        // dirtGround stays null, so callers must check it before adding it to a list.
        if (mud)
        {
            var mc = surface.AddComponent<MeshCollider>();
            mc.SetMesh(mesh.Vertices, mesh.Triangles);
            dirtGround = surface;
        }

        return root;
    }

    /// <summary>
    /// Builds a fixed tower and a separate rotor, handed out so that the caller can reach the
    /// moving part.
    /// </summary>
    public static SceneObject Windmill(TerrainField field, Transform parent, out SceneObject rotor)
    {
        var place = MapLayout.Windmill;
        var root = Root(field, parent, place);
        root.Layer = WorldLayers.Buildings;
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, 3.2f, 2f, 12f, 8, new Color(0.85f, 0.82f, 0.74f));
        b.AddCone(new Vector3(0, 12f, 0), 2.6f, 3f, 8, Palette.Roof);
        b.AddQuad(new Vector3(0, 1.2f, 3.1f), new Vector3(0.6f, 0, 0), new Vector3(0, 1.2f, 0), new Color(0.35f, 0.24f, 0.15f));
        SceneKit.AddMesh(root, b.ToMesh("Windmill"));
        // One capsule approximates the tapering tower: its radius of 2.8 lies between the 3.2 at
        // the foot and the 2 at the top.
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = 2.8f;
        col.Height = 14f;
        col.Center = new Vector3(0, 7f, 0);
        // At height 11 the tower's radius is 3.2 - 1.2 × 11 / 12 = 2.1, so the hub at z 2.9 turns
        // clear of the wall.
        rotor = SceneKit.Create("WindmillRotor", root.Transform, new Vector3(0, 11f, 2.9f));
        var rb = new MeshBuilder();
        rb.AddCylinder(new Vector3(0, 0, 0), 0.4f, 0.6f, 6, Palette.Wood);
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2f;
            // Each blade is turned by a further 90 degrees about the hub and then moved 0.5
            // forward. Blades reach 8.2 from the hub at height 11, which leaves 2.8 below the
            // lowest tip.
            rb.Matrix = Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(0, 0, 0.5f);
            rb.AddBox(new Vector3(0, 4.2f, 0), new Vector3(0.25f, 8f, 0.12f), Palette.Wood);
            rb.AddBox(new Vector3(0.7f, 4.8f, 0), new Vector3(1.2f, 6f, 0.05f), new Color(0.92f, 0.9f, 0.84f));
        }

        SceneKit.AddMesh(rotor, rb.ToMesh("Windmill rotor"));
        // The forward direction is read once, after the rotor has taken the windmill's heading, so
        // this must follow its creation under the root.
        rotor.AddComponent<Rotate>().axis = rotor.Transform.Forward;
        return root;
    }

    /// <summary>
    /// Builds a two-legged billboard. The posts have a collider each and the panel none, so the
    /// space between the legs stays open.
    /// </summary>
    public static SceneObject Billboard(TerrainField field, Transform parent, MapPlace place, string text, Color board)
    {
        var root = Root(field, parent, place);
        root.Layer = WorldLayers.Props;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-3.5f, 3f, 0), new Vector3(0.35f, 6f, 0.35f), Palette.Steel);
        b.AddBox(new Vector3(3.5f, 3f, 0), new Vector3(0.35f, 6f, 0.35f), Palette.Steel);
        b.AddBox(new Vector3(0, 6.6f, 0), new Vector3(10f, 4f, 0.3f), board);
        b.AddBox(new Vector3(0, 6.6f, 0.17f), new Vector3(9.4f, 3.4f, 0.02f), Color.White);
        SceneKit.AddMesh(root, b.ToMesh("Billboard"));
        SceneKit.AddBox(root, new Vector3(-3.5f, 3f, 0), new Vector3(0.35f, 6f, 0.35f));
        var post2 = SceneKit.Create("Post", root.Transform, Vector3.Zero);
        SceneKit.AddBox(post2, new Vector3(3.5f, 3f, 0), new Vector3(0.35f, 6f, 0.35f));
        var t = new SceneObject("Text", root.Transform);
        // The white panel's face is at z 0.18, so the text at 0.25 floats just in front of it. It
        // uses the board's colour, to match the rim left round the white.
        t.Transform.LocalPosition = new Vector3(0, 6.6f, 0.25f);
        var tm = t.AddComponent<TextMesh>();
        tm.Billboard = true;
        tm.Text = text;
        tm.Color = board;
        tm.CharacterSize = 1.3f;
        return root;
    }

    /// <summary>
    /// A round badge with the place's icon floating over it, a sprite that keeps facing the camera (unlit, so it
    /// also shows the way at night).
    /// </summary>
    public static SceneObject PlaceIcon(Transform parent, Vector3 localPosition, SpriteIcon icon, Color color, float size = 2.6f)
    {
        var o = SceneKit.Create("Icon " + icon, parent, localPosition);
        o.Layer = WorldLayers.Default;
        float h = size * 0.5f;
        var b = new MeshBuilder();

        // Seen from behind its +Z, as the sprite takes the camera's own facing.
        int i0 = b.AddVertex(new Vector3(-h, -h, 0f), -Vector3.UnitZ, Color.White, new Vector2(0f, 0f));
        // The texture coordinates follow the corners, from (0, 0) at the lower left to (1, 1) at
        // the upper right.
        int i1 = b.AddVertex(new Vector3(h, -h, 0f), -Vector3.UnitZ, Color.White, new Vector2(1f, 0f));
        int i2 = b.AddVertex(new Vector3(h, h, 0f), -Vector3.UnitZ, Color.White, new Vector2(1f, 1f));
        int i3 = b.AddVertex(new Vector3(-h, h, 0f), -Vector3.UnitZ, Color.White, new Vector2(0f, 1f));
        // Both triangles are wound so that they face -Z, in agreement with the vertex normals.
        b.AddTriangle(i0, i2, i1);
        b.AddTriangle(i0, i3, i2);
        // Blending is needed because the square's corners have zero alpha outside the disc. Each
        // call makes its own texture and material, even for an icon and colour used before.
        var material = new Material(Material.UnlitShader) { Name = "Icon " + icon, Transparent = true, DoubleSided = true, MainTexture = IconTexture(icon, color) };
        SceneKit.AddMesh(o, b.ToMesh("Place icon"), material, shadows: false);
        o.AddComponent<BillboardSprite>();
        return o;
    }

    /// <summary>
    /// Composes the badge from three rasterized shapes, reading only their alpha: the disc sets the
    /// outline, while the ring and the icon set where the colour turns white.
    /// </summary>
    private static Texture2D IconTexture(SpriteIcon icon, Color color)
    {
        const int size = 128;
        const int inner = 78;
        byte[] disc = SpriteRasterizer.Rasterize(Sprite.Circle(), size)!;
        byte[] ring = SpriteRasterizer.Rasterize(Sprite.Ring(0.12f), size)!;
        byte[] mark = SpriteRasterizer.Rasterize(Sprite.FromIcon(icon), inner)!;
        var tex = new Texture2D(size, size);
        // Centres the 78-pixel icon in the 128-pixel badge: (128 - 78) / 2 = 25, so it covers
        // pixels 25 to 102 on both axes.
        int offset = (size - inner) / 2;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Four bytes per pixel, with alpha at offset 3. Pixel (25, 25) starts at (25 × 128
                // + 25) × 4 = 12900 in the disc and at 0 in the icon.
                int i = ((y * size) + x) * 4;
                float a = disc[i + 3] / 255f;
                float white = ring[i + 3] / 255f;
                int ix = x - offset, iy = y - offset;
                if (ix is >= 0 and < inner && iy is >= 0 and < inner)
                {
                    // Taking the larger value keeps the result within 0 to 1 where the ring and
                    // the icon overlap; a sum could pass 1.
                    white = MathF.Max(white, mark[(((iy * inner) + ix) * 4) + 3] / 255f);
                }

                tex.SetPixel(x, y, Color.Lerp(color, Color.White, white) with { A = a });
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>A mission zone: a ring on the ground with a trigger (finish zones and checkpoints).</summary>
    public static SceneObject MissionZone(string name, Transform parent, Color color, float radius, bool gate)
    {
        // Built at the parent-independent origin and placed later by whoever uses it. The box is
        // narrower than the ring: for a radius of 10 its sides are 8 from the centre, while the
        // ring spans 8.8 to 10.
        var root = SceneKit.Trigger(name, parent, Vector3.Zero, Quaternion.Identity, new Vector3(radius * 1.6f, 6f, radius * 1.6f));
        var b = new MeshBuilder();
        const int seg = 24;
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.PI * 2f * i / seg, a1 = MathF.PI * 2f * (i + 1) / seg;
            Vector3 o0 = new(MathF.Cos(a0) * radius, 0.15f, MathF.Sin(a0) * radius), o1 = new(MathF.Cos(a1) * radius, 0.15f, MathF.Sin(a1) * radius);
            // Scaling by 0.88 would also lower the height, from 0.15 to 0.132, so Y is set back to
            // keep the ring flat.
            Vector3 i0 = (o0 * 0.88f) with { Y = 0.15f }, i1 = (o1 * 0.88f) with { Y = 0.15f };
            SceneKit.Quad(b, i0, i1, o1, o0, color);
        }

        // The posts stand at the ring's edge on the X axis, so the way through the gate runs along
        // Z. They are drawn only and stop nothing.
        if (gate)
        {
            b.AddBox(new Vector3(-radius, 2.5f, 0), new Vector3(0.4f, 5f, 0.4f), color);
            b.AddBox(new Vector3(radius, 2.5f, 0), new Vector3(0.4f, 5f, 0.4f), color);
            b.AddBox(new Vector3(0, 5f, 0), new Vector3(radius * 2f, 0.5f, 0.3f), color);
        }

        var marker = new SceneObject("Marker", root.Transform);
        var mat = new Material(Material.UnlitShader) { Name = "Zone" };
        SceneKit.AddMesh(marker, b.ToMesh(name + " marker"), mat, shadows: false);
        // Switched off once complete, so a user has to place the zone, or its clone, and then
        // activate it.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// A fence section, sign or bin standing fixed until a vehicle's bumper knocks it loose; <paramref name="force"/>
    /// is the kick it gets then.
    /// </summary>
    public static SceneObject Breakable(string name, Transform parent, Vector3 position, float heading, Mesh mesh, Vector3 boxCenter, Vector3 boxSize, float force)
    {
        // The mesh and the collider box are passed separately, so the caller must make them fit.
        // The mesh is not built here, which lets several breakables be given the same one.
        var o = SceneKit.CreateAt(name, parent, position, SceneKit.Yaw(heading));
        o.Layer = WorldLayers.Props;
        SceneKit.AddMesh(o, mesh);
        SceneKit.AddBox(o, boxCenter, boxSize);
        o.AddComponent<BreakableObject>().destrucitonForce = force;
        return o;
    }

    /// <summary>
    /// The origin is at the foot. The lid starts at the body's top, height 1, and overhangs it by
    /// 0.04 on each side.
    /// </summary>
    public static Mesh BinMesh()
    {
        var b = new MeshBuilder();
        var green = new Color(0.2f, 0.42f, 0.26f);
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.7f, 1f, 0.7f), green);
        b.AddBox(new Vector3(0, 1.04f, 0), new Vector3(0.78f, 0.08f, 0.78f), green.Scaled(0.7f));
        b.AddBox(new Vector3(0, 0.72f, 0.36f), new Vector3(0.4f, 0.06f, 0.02f), Palette.Steel);
        return b.ToMesh("Bin");
    }

    /// <summary>
    /// The rails reach x ±2 and the posts stand inside them at ±1.9, so panels set 4 apart in a
    /// line join without a gap.
    /// </summary>
    public static Mesh FencePanelMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-1.9f, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), Palette.Wood.Scaled(0.8f));
        b.AddBox(new Vector3(1.9f, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), Palette.Wood.Scaled(0.8f));
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(4f, 0.14f, 0.05f), Palette.Wood);
        b.AddBox(new Vector3(0, 0.95f, 0), new Vector3(4f, 0.14f, 0.05f), Palette.Wood);
        b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(4f, 0.04f, 0.5f), Palette.Wood.Scaled(0.7f));
        return b.ToMesh("Fence panel");
    }

    /// <summary>
    /// The white inner plate is on the +Z side only and leaves a rim of 0.1 in the given colour.
    /// The pole needs no caps, as its ends are hidden in the plate and the foot.
    /// </summary>
    public static Mesh RoadSignMesh(Color plate)
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.05f, 2.4f, 5, Palette.Steel, caps: false);
        b.AddBox(new Vector3(0, 2.5f, 0), new Vector3(0.75f, 0.75f, 0.05f), plate);
        b.AddBox(new Vector3(0, 2.5f, 0.03f), new Vector3(0.55f, 0.55f, 0.01f), Color.White);
        b.AddBox(new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.06f, 0.5f), Palette.Concrete);
        return b.ToMesh("Road sign");
    }

    /// <summary>
    /// Sinks the origin by 0.1 so that bases do not hover on slightly uneven ground. Only the
    /// height at the place's centre counts, so a wide slab does not follow a slope.
    /// </summary>
    private static SceneObject Root(TerrainField field, Transform parent, MapPlace place) =>
        SceneKit.CreateAt(place.Name, parent, field.GroundPoint(place.Position, -0.1f), SceneKit.Yaw(place.Heading));
}
