using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// The vehicles' equipment as named part chains the game's components move by local rotation: loading cranes
/// and the harvester head, trailers with log sets and load volumes, the tow fork, hitch arm and rope grapple,
/// and the fuel tank.
/// </summary>
public static class EquipmentBuilder
{
    private static readonly Color CraneYellow = new(0.95f, 0.72f, 0.1f);
    private static readonly Color Hydraulic = new(0.75f, 0.76f, 0.78f);

    /// <summary>
    /// A knuckle crane: "CraneColumn" (slews about Y) → "CraneBoom" and "CraneStick" (pitch about X) →
    /// "CraneRotator" → two jaws "CraneJawTop" and "CraneJawBottom" (pitch about X, opposite senses; open at 0,
    /// closed at −30 and +30). The harvester carries a "HarvesterHead" whose jaws hold trigger volumes
    /// "hand_top" and "hand_bottom". The boom, stick, rotator and jaws are bodies that follow the rotations the
    /// crane control writes (see <see cref="MovingPart"/>), so they push and lift logs with real contact speeds.
    /// </summary>
    public static void Crane(EquipmentContext ctx, Vector3 mount, bool harvester)
    {
        float boomLen = harvester ? 4.6f : 3.8f, stickLen = harvester ? 3.8f : 3.2f;
        var paint = harvester ? CraneYellow : new Color(0.3f, 0.32f, 0.34f);
        var column = Part(ctx, "CraneColumn", ctx.Root.Transform, mount, SceneKit.Yaw(harvester ? 0f : 180f));
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.5f, 0.5f, 10, Palette.Steel);
        b.AddCylinder(new Vector3(0, 0.5f, 0), 0.32f, 0.9f, 8, paint);
        b.AddBox(new Vector3(0, 1.25f, 0.1f), new Vector3(0.6f, 0.5f, 0.7f), paint);
        SceneKit.AddMesh(column, b.ToMesh("Crane column"));

        var boom = Part(ctx, "CraneBoom", column.Transform, new Vector3(0, 1.3f, 0.1f), MathUtil.Euler(-40f, 0f, 0f));
        b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, boomLen * 0.5f), new Vector3(0.38f, 0.42f, boomLen + 0.3f), paint);
        SceneKit.AddCylinderZ(b, new Vector3(0, -0.32f, boomLen * 0.35f), 0.09f, boomLen * 0.6f, 6, Hydraulic);
        SceneKit.AddCylinderX(b, Vector3.Zero, 0.26f, 0.5f, 8, Palette.Steel);
        SceneKit.AddMesh(boom, b.ToMesh("Crane boom"));
        SceneKit.AddBox(MovingPart(boom), new Vector3(0, 0, boomLen * 0.55f), new Vector3(0.38f, 0.42f, boomLen * 0.8f));

        var stick = Part(ctx, "CraneStick", boom.Transform, new Vector3(0, 0, boomLen), MathUtil.Euler(harvester ? 100f : 150f, 0f, 0f));
        b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, stickLen * 0.5f), new Vector3(0.3f, 0.34f, stickLen + 0.2f), paint);
        SceneKit.AddCylinderZ(b, new Vector3(0, 0.26f, stickLen * 0.4f), 0.07f, stickLen * 0.5f, 6, Hydraulic);
        SceneKit.AddCylinderX(b, Vector3.Zero, 0.22f, 0.42f, 8, Palette.Steel);
        SceneKit.AddMesh(stick, b.ToMesh("Crane stick"));
        SceneKit.AddBox(MovingPart(stick), new Vector3(0, 0, stickLen * 0.6f), new Vector3(0.3f, 0.34f, stickLen * 0.8f));

        // The rotator is held level by the crane control, so its −Y hangs straight down.
        var rotator = Part(ctx, "CraneRotator", stick.Transform, new Vector3(0, 0, stickLen), Quaternion.Identity);
        rotator.Transform.Rotation = ctx.Root.Transform.Rotation * (harvester ? Quaternion.Identity : SceneKit.Yaw(180f));
        b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -0.45f, 0), 0.14f, 0.45f, 8, Palette.Steel);
        SceneKit.AddMesh(rotator, b.ToMesh("Crane rotator"));
        MovingPart(rotator);

        Transform jawParent;
        float hingeY;
        if (harvester)
        {
            var head = Part(ctx, "HarvesterHead", rotator.Transform, new Vector3(0, -0.5f, 0), Quaternion.Identity);
            b = new MeshBuilder();
            b.AddBox(new Vector3(0, -0.45f, 0), new Vector3(0.7f, 0.9f, 0.55f), new Color(0.85f, 0.2f, 0.1f));
            SceneKit.AddCylinderX(b, new Vector3(0, -0.85f, 0.3f), 0.16f, 0.5f, 8, Dark());
            SceneKit.AddCylinderX(b, new Vector3(0, -0.85f, -0.3f), 0.16f, 0.5f, 8, Dark());
            b.AddBox(new Vector3(0, -1.0f, 0), new Vector3(0.08f, 0.1f, 0.9f), Palette.Steel);
            SceneKit.AddMesh(head, b.ToMesh("Harvester head"));
            SceneKit.AddBox(head, new Vector3(0, -0.45f, 0), new Vector3(0.7f, 0.9f, 0.55f));
            head.Layer = WorldLayers.Crane;
            jawParent = head.Transform;
            hingeY = -0.75f;
        }
        else
        {
            var grapple = Part(ctx, "Grapple", rotator.Transform, new Vector3(0, -0.5f, 0), Quaternion.Identity);
            b = new MeshBuilder();
            b.AddBox(new Vector3(0, -0.1f, 0), new Vector3(0.5f, 0.25f, 0.9f), Palette.Steel);
            SceneKit.AddMesh(grapple, b.ToMesh("Grapple"));
            SceneKit.AddBox(grapple, new Vector3(0, -0.1f, 0), new Vector3(0.5f, 0.25f, 0.9f));
            grapple.Layer = WorldLayers.Crane;
            jawParent = grapple.Transform;
            hingeY = -0.2f;
        }

        foreach (bool top in new[] { true, false })
        {
            Jaw(ctx, jawParent, top, hingeY, harvester);
        }
    }

    /// <summary>
    /// One jaw of a log cradle: an arm hanging from its hinge with a foot turned inwards. Built opened 30 degrees,
    /// so closed (upper jaw −30, lower +30) the arms hang straight and the feet meet under a log of 0.6 m with room
    /// to spare, and the jaws never squeeze a log they close on.
    /// </summary>
    private static void Jaw(EquipmentContext ctx, Transform parent, bool top, float hingeY, bool harvester)
    {
        const float HingeZ = 0.4f, Reach = 1.05f, Foot = 0.3f, Plate = 0.09f;
        float side = top ? -1f : 1f;
        float width = harvester ? 0.5f : 0.6f;
        var color = harvester ? Dark() : Palette.Steel;
        var jaw = Part(ctx, top ? "CraneJawTop" : "CraneJawBottom", parent, new Vector3(0, hingeY, side * HingeZ), Quaternion.Identity);
        MovingPart(jaw);
        var arm = SceneKit.Create("JawArm", jaw.Transform, Vector3.Zero, MathUtil.Euler(-side * 30f, 0f, 0f));
        arm.Layer = WorldLayers.Crane;
        arm.Tag = WorldTags.Player;
        var b = new MeshBuilder();
        SceneKit.AddCylinderX(b, Vector3.Zero, 0.08f, width + 0.06f, 8, Palette.Steel);
        b.AddBox(new Vector3(0, -Reach * 0.5f, 0), new Vector3(width, Reach, Plate), color);
        b.AddBox(new Vector3(0, -Reach + (Plate * 0.5f), -side * Foot * 0.5f), new Vector3(width, Plate, Foot), color);
        SceneKit.AddMesh(arm, b.ToMesh("Jaw"));
        SceneKit.AddBox(arm, new Vector3(0, -Reach * 0.5f, 0), new Vector3(width, Reach, Plate + 0.03f));
        SceneKit.AddBox(arm, new Vector3(0, -Reach + (Plate * 0.5f), -side * Foot * 0.5f), new Vector3(width, Plate + 0.03f, Foot));
        if (harvester)
        {
            // The jaw's grip volume, on the arm's inner face: closed, both reach a trunk between the jaws; open,
            // they swing clear of it, so opening the jaws lets a log go. The harvester's rules find the jaws by
            // "hand" in the name.
            var hand = new SceneObject(top ? "hand_top" : "hand_bottom", arm.Transform) { Layer = WorldLayers.Vehicle };
            hand.Transform.LocalPosition = new Vector3(0, -0.55f, -side * 0.05f);
            var s = hand.AddComponent<SphereCollider>();
            s.Radius = 0.2f;
            s.IsTrigger = true;
            ctx.Parts[hand.Name] = hand;
        }
    }

    /// <summary>
    /// A crane part that carries colliders: a heavy body without gravity that follows the rotation the crane
    /// control writes. A kinematic body would drive a log pinned under the grapple through the ground; this one is
    /// held back by it. On the crane layer it meets loose loads, not its own vehicle or the ground; it keeps the
    /// vehicle's tag, so "Player" volumes count it as part of the vehicle's one arrival.
    /// </summary>
    private static SceneObject MovingPart(SceneObject part)
    {
        part.Layer = WorldLayers.Crane;
        var rb = part.AddComponent<Rigidbody>();
        rb.Mass = 2000f;
        rb.FollowsTransform = true;
        rb.UseGravity = false;
        rb.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
        return part;
    }

    /// <summary>
    /// A bed's three volumes over its bunks, on the load layer (they see loose logs and nothing else):
    /// prefix + "LoadVolume" counts the logs loaded onto it, prefix + "BedVolume" carries them with the vehicle, and
    /// the roomier prefix + "CargoVolume" notices one lost. <paramref name="floor"/> is the middle of the bunks' top.
    /// </summary>
    public static void CargoVolumes(EquipmentContext ctx, string prefix, Transform parent, Vector3 floor, Vector3 size)
    {
        // From a little below the bunks' top, so a log lying on them is inside.
        var load = SceneKit.Create("LoadVolume", parent, floor - new Vector3(0, 0.1f, 0));
        SceneKit.AddBox(load, new Vector3(0, (size.Y * 0.5f) + 0.05f, 0), size with { Y = size.Y + 0.1f }, trigger: true);
        var bed = SceneKit.Create("BedVolume", parent, floor - new Vector3(0, 0.1f, 0));
        SceneKit.AddBox(bed, new Vector3(0, (size.Y * 0.5f) + 0.05f, 0), size with { Y = size.Y + 0.1f }, trigger: true);
        var cargo = SceneKit.Create("CargoVolume", parent, floor);
        SceneKit.AddBox(cargo, new Vector3(0, size.Y * 0.5f, 0), size + new Vector3(1f, 1.5f, 1f), trigger: true);
        foreach (var v in new[] { load, bed, cargo })
        {
            v.Layer = WorldLayers.Load;
            ctx.Parts[prefix + v.Name] = v;
        }
    }

    /// <summary>
    /// Stakes either side of each bunk as colliders of the body above <paramref name="parent"/>, so a load cannot roll
    /// off sideways: from <paramref name="bottom"/> up <paramref name="height"/>, at x = ±1.2.
    /// </summary>
    public static void Stakes(Transform parent, IEnumerable<float> bunkZ, float bottom, float height)
    {
        var stakes = SceneKit.Create("Stakes", parent, Vector3.Zero);
        stakes.Tag = WorldTags.Player;
        stakes.Layer = WorldLayers.Vehicle;
        foreach (float z in bunkZ)
        {
            foreach (float x in new[] { -1.2f, 1.2f })
            {
                SceneKit.AddBox(stakes, new Vector3(x, bottom + (height * 0.5f), z), new Vector3(0.14f, height, 0.14f)).Material = Bark;
            }
        }
    }

    /// <summary>
    /// End stops across a bed at <paramref name="zs"/> (a bulkhead or a rear gate), from <paramref name="bottom"/> up
    /// <paramref name="height"/>, drawn and solid: friction alone lets a load creep along a shaking trailer.
    /// </summary>
    public static void EndStops(Transform parent, IEnumerable<float> zs, float bottom, float height)
    {
        var stops = SceneKit.Create("EndStops", parent, Vector3.Zero);
        stops.Tag = WorldTags.Player;
        stops.Layer = WorldLayers.Vehicle;
        var b = new MeshBuilder();
        foreach (float z in zs)
        {
            var center = new Vector3(0f, bottom + (height * 0.5f), z);
            SceneKit.AddBox(stops, center, new Vector3(2.3f, height, 0.12f)).Material = Bark;
            for (int i = 0; i < 3; i++)
            {
                b.AddBox(new Vector3(0f, bottom + 0.15f + (i * (height - 0.3f) * 0.5f), z), new Vector3(2.3f, 0.12f, 0.1f), Dark());
            }

            foreach (float x in new[] { -0.6f, 0.6f })
            {
                b.AddBox(new Vector3(x, center.Y, z), new Vector3(0.1f, height, 0.08f), Dark());
            }
        }

        SceneKit.AddMesh(stops, b.ToMesh("End stops"));
    }

    /// <summary>Rough bark and steel: a log lying on bunks or against a stake holds rather than slides.</summary>
    public static readonly PhysicMaterial Bark = new("Bark") { StaticFriction = 0.9f, DynamicFriction = 0.8f };

    /// <summary>
    /// A log trailer on its own body, coupled at its drawbar by a joint to <paramref name="towBody"/>: bunks with
    /// stakes, two axles, a "LoadVolume" over the bunks and a set of logs (switched off) under <paramref name="logsKey"/>.
    /// </summary>
    public static SceneObject Trailer(EquipmentContext ctx, string name, Transform parent, Rigidbody towBody, float hitchZ, float length, string logsKey)
    {
        float drawbar = 1.2f;
        var trailer = SceneKit.Create(name, parent, new Vector3(0f, 0.08f, hitchZ - drawbar - (length * 0.5f)));
        trailer.Tag = WorldTags.Player;
        trailer.Layer = WorldLayers.Vehicle;
        ctx.Parts[name] = trailer;
        var b = new MeshBuilder();
        var dark = Dark();

        // Stakes in the puller's paint: the log vehicles' trailers tell them apart from behind.
        var stakes = VehicleBodies.Paint(ctx.Design.Type).Scaled(0.75f);
        VehicleBodies.Frame(b, -length * 0.5f, length * 0.5f, 1.05f, 2.2f);
        b.AddBox(new Vector3(0, 1.0f, (length * 0.5f) + (drawbar * 0.5f)), new Vector3(0.2f, 0.2f, drawbar), dark);
        for (int i = 0; i < 3; i++)
        {
            float z = (-length * 0.4f) + (i * length * 0.4f);
            b.AddBox(new Vector3(0, 1.3f, z), new Vector3(2.5f, 0.2f, 0.25f), dark);
            b.AddBox(new Vector3(1.2f, 2.15f, z), new Vector3(0.14f, 1.6f, 0.14f), stakes);
            b.AddBox(new Vector3(-1.2f, 2.15f, z), new Vector3(0.14f, 1.6f, 0.14f), stakes);
        }

        foreach (float z in new[] { -length * 0.22f, -length * 0.22f - 1.3f })
        {
            VehicleBodies.Mudguards(b, 1.05f, z, 0.55f, 0.55f, dark);
            VehicleBodies.Mudguards(b, -1.05f, z, 0.55f, 0.55f, dark);
        }

        b.AddBox(new Vector3(0.8f, 1.2f, -length * 0.5f - 0.05f), new Vector3(0.25f, 0.12f, 0.05f), new Color(0.9f, 0.1f, 0.1f));
        b.AddBox(new Vector3(-0.8f, 1.2f, -length * 0.5f - 0.05f), new Vector3(0.25f, 0.12f, 0.05f), new Color(0.9f, 0.1f, 0.1f));
        SceneKit.AddMesh(trailer, b.ToMesh(name));
        var frame = SceneKit.Create("TrailerCollider", trailer.Transform, Vector3.Zero);
        frame.Tag = WorldTags.Player;
        frame.Layer = WorldLayers.Vehicle;
        SceneKit.AddBox(frame, new Vector3(0, 1.15f, 0), new Vector3(2.3f, 0.5f, length)).Material = Bark;
        Stakes(trailer.Transform, [-length * 0.4f, 0f, length * 0.4f], 1.35f, 1.6f);
        EndStops(trailer.Transform, [(length * 0.5f) + 0.35f, (-length * 0.5f) - 0.35f], 1.4f, 1.4f);

        var rb = trailer.AddComponent<Rigidbody>();
        rb.Mass = 2600f;
        rb.AngularDrag = 0.5f;
        var wheels = new[]
        {
            new WheelSpec("TrailerWheelL1", -1.05f, -length * 0.22f, 0.55f, 0.45f, false, false),
            new WheelSpec("TrailerWheelR1", 1.05f, -length * 0.22f, 0.55f, 0.45f, false, false),
            new WheelSpec("TrailerWheelL2", -1.05f, (-length * 0.22f) - 1.3f, 0.55f, 0.45f, false, false),
            new WheelSpec("TrailerWheelR2", 1.05f, (-length * 0.22f) - 1.3f, 0.55f, 0.45f, false, false),
        };
        var (trailerColliders, trailerMeshes) = VehicleFactory.BuildWheels(trailer, ctx.Design with { SuspensionTravel = 0.3f }, wheels, rb.Mass + 1500f);

        // The trailer places and spins its own wheels, and takes its centre of mass from the marker.
        var trailerDrive = trailer.AddComponent<Game.Vehicles.KardoTruckTrailer>();
        trailerDrive.centerOfMass = SceneKit.Create("CenterOfMass", trailer.Transform, new Vector3(0, 0.9f, 0)).Transform;
        rb.CenterOfMass = trailerDrive.centerOfMass.LocalPosition;
        trailerDrive.wheelTransforms = [.. trailerMeshes.Select(m => m.Transform)];
        trailerDrive.wheelColliders = [.. trailerColliders];

        // Jolts through the joint are damped, and the trailer holds still while its tractor makes no way.
        var damper = trailer.AddComponent<Game.Vehicles.TimberTruckKostilBody>();
        damper.SelfRigidbody = rb;
        damper.isTrailer = true;
        damper.carRigidbody = towBody;

        var joint = trailer.AddComponent<ConfigurableJoint>();
        joint.Anchor = new Vector3(0, 1.0f, (length * 0.5f) + drawbar);
        joint.AutoConfigureConnectedAnchor = true;
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-25f);
        joint.HighAngularXLimit = new SoftJointLimit(25f);
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.AngularYLimit = new SoftJointLimit(65f);
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.AngularZLimit = new SoftJointLimit(20f);
        joint.ConnectedBody = towBody;

        CargoVolumes(ctx, name, trailer.Transform, new Vector3(0, 1.4f, 0), new Vector3(2.3f, 1.8f, length));
        var logs = LogSet(ctx, logsKey, trailer.Transform, new Vector3(0, 1.72f, 0), length + 0.4f, 6, rbParent: true);
        LoadStraps(trailer.Transform, logs.Transform.Find("TrailerLog 5"), length);
        return trailer;
    }

    /// <summary>
    /// Straps from the top log of a load down to the front and rear stake tops. Each lives on the log, so it shows
    /// only with the load, and its rope hides once the log has come more than 5 m away from the stake.
    /// </summary>
    private static void LoadStraps(Transform trailer, Transform? topLog, float length)
    {
        if (topLog is null)
        {
            return;
        }

        foreach (float z in new[] { -length * 0.4f, length * 0.4f })
        {
            var stake = SceneKit.Create("StrapStake", trailer, new Vector3(1.2f, 2.9f, z));
            var strap = SceneKit.Create("LoadStrap", topLog, new Vector3(0f, 0.26f, z));
            var line = strap.AddComponent<LineRenderer>();
            line.Color = new Color(0.85f, 0.45f, 0.1f);
            var rope = strap.AddComponent<Game.Towing.Rope>();
            rope.startPosition = strap;
            rope.endPosition = stake;
        }
    }

    /// <summary>Mass of a log of a vehicle's load, kg.</summary>
    public const float LoadLogMass = 120f;

    /// <summary>
    /// A load of logs on a bed: each log its own body, tagged "Cargo", on bark, swept against the thin stakes, switched
    /// off until a load is given.
    /// </summary>
    public static SceneObject LogSet(EquipmentContext ctx, string key, Transform parent, Vector3 center, float length, int count, bool rbParent)
    {
        var set = SceneKit.Create(key, parent, center);
        ctx.Parts[key] = set;
        var mesh = PropMeshes.Log(length, 0.28f);
        int[] rows = [3, 2, 1];
        int n = 0;
        for (int row = 0; row < rows.Length && n < count; row++)
        {
            for (int k = 0; k < rows[row] && n < count; k++)
            {
                float x = (k - ((rows[row] - 1) * 0.5f)) * 0.6f;
                var log = new SceneObject("TrailerLog " + n++, set.Transform) { Tag = WorldTags.Cargo };
                log.Transform.LocalPosition = new Vector3(x, row * 0.5f, 0f);
                SceneKit.AddMesh(log, mesh);
                var c = log.AddComponent<CapsuleCollider>();
                c.Direction = 2;
                c.Radius = 0.28f;
                c.Height = length;
                c.Material = Bark;
                var rb = log.AddComponent<Rigidbody>();
                rb.Mass = LoadLogMass;
                rb.AngularDrag = 1f;
                rb.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
                log.SetActive(false);
            }
        }

        return set;
    }

    /// <summary>
    /// The tow truck's gear: "TowFork" with trigger tips "TowTipLeft"/"TowTipRight", the hitch arm "CarHand",
    /// the "TowObject" for the tow button, and the rope grapple crane "TowCraneBoom" → "TowCraneArm" (slides along
    /// Z) → "Ropes" (its Y scale is the rope length) → "LeftRope"/"RightRope" (each with a joint and a first
    /// child where the hook hangs), with the hooks "LeftHook"/"RightHook".
    /// </summary>
    public static void TowGear(EquipmentContext ctx)
    {
        var root = ctx.Root.Transform;
        Part(ctx, "TowObject", root, Vector3.Zero, Quaternion.Identity);

        // A wheel-lift: a boom from under the tail out to a cross-bar whose two tips go under a car's front wheels.
        // The hitch arm sits between the tips at the height it lifts the front axle to; the reach keeps a towed
        // car's nose clear of the truck's tail when it swings 30 degrees.
        var yellow = new Color(0.95f, 0.7f, 0.1f);
        var fork = Part(ctx, "TowFork", root, new Vector3(0, 0.42f, -3.9f), Quaternion.Identity);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.12f, -(TowReach * 0.5f)), new Vector3(0.34f, 0.24f, TowReach), yellow);
        b.AddBox(new Vector3(0, 0.12f, -TowReach), new Vector3(1.9f, 0.2f, 0.26f), yellow);
        SceneKit.AddCylinderZ(b, new Vector3(0, 0.34f, -(TowReach * 0.45f)), 0.07f, TowReach * 0.7f, 6, Hydraulic);
        SceneKit.AddMesh(fork, b.ToMesh("Tow fork"));

        // The fork's lowering and lifting animation calls these by name for its hydraulic sound.
        fork.AddComponent<Game.Towing.PlayerAnimSounds>();
        foreach (float side in new[] { -1f, 1f })
        {
            var tip = Part(ctx, side < 0 ? "TowTipLeft" : "TowTipRight", fork.Transform, new Vector3(side * 0.8f, 0, -TowReach), Quaternion.Identity);
            var tb = new MeshBuilder();
            tb.AddBox(new Vector3(0, 0.1f, -0.32f), new Vector3(0.16f, 0.14f, 0.7f), yellow);
            tb.AddBox(new Vector3(side * -0.18f, 0.22f, -0.62f), new Vector3(0.36f, 0.12f, 0.12f), Palette.Steel);
            SceneKit.AddMesh(tip, tb.ToMesh("Fork tip"));

            // Reaches up into a car's body standing over the tip, not back under a car still metres away.
            SceneKit.AddBox(tip, new Vector3(0, 0.65f, -0.3f), new Vector3(0.5f, 1.1f, 0.6f), trigger: true);
        }

        var hand = Part(ctx, "CarHand", root, new Vector3(0, TowHitchHeight, -3.9f - TowReach), Quaternion.Identity);
        b = new MeshBuilder();
        b.AddBox(new Vector3(0, (0.42f + 0.24f - TowHitchHeight) * 0.5f, 0), new Vector3(0.22f, TowHitchHeight - 0.42f - 0.24f + 0.1f, 0.22f), Palette.Steel);
        SceneKit.AddMesh(hand, b.ToMesh("Hitch arm"));

        var cbase = Part(ctx, "TowCraneBase", root, new Vector3(0, 1.75f, -2.7f), SceneKit.Yaw(180f));
        b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.4f, 0), new Vector3(1.2f, 0.8f, 0.8f), new Color(0.8f, 0.12f, 0.1f));
        SceneKit.AddMesh(cbase, b.ToMesh("Tow crane base"));
        // The boom points back over the fork; its arm slides out of it (local Z from -0.46 to 1) and carries the
        // rope pair at its tip.
        var boom = Part(ctx, "TowCraneBoom", cbase.Transform, new Vector3(0, 0.8f, 0), MathUtil.Euler(-22f, 0f, 0f));
        b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, 1.5f), new Vector3(0.5f, 0.45f, 3.2f), Color.White);
        SceneKit.AddCylinderX(b, Vector3.Zero, 0.28f, 0.6f, 8, Palette.Steel);
        SceneKit.AddCylinderZ(b, new Vector3(0, -0.3f, 0.9f), 0.08f, 1.6f, 6, Hydraulic);
        SceneKit.AddMesh(boom, b.ToMesh("Tow crane boom"));
        var arm = Part(ctx, "TowCraneArm", boom.Transform, Vector3.Zero, Quaternion.Identity);
        b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0, 2.1f), new Vector3(0.34f, 0.32f, 3.0f), new Color(0.95f, 0.7f, 0.1f));
        b.AddBox(new Vector3(0, -0.12f, 3.6f), new Vector3(1.1f, 0.16f, 0.2f), Palette.Steel);
        SceneKit.AddMesh(arm, b.ToMesh("Tow crane arm"));
        MovingPart(arm);
        SceneKit.AddBox(arm, new Vector3(0, 0, 2.8f), new Vector3(0.2f, 0.2f, 1.2f));

        // The rope pair swings as one body on the two rope joints (a hinge along the cross-bar), hung from the arm.
        // Its Y scale is the rope length; each rope's top stands an eighth of its height above its joint, so moving
        // the joint down by an eighth of the growth as it lengthens keeps the top at the cross-bar.
        var ropes = Part(ctx, "Ropes", arm.Transform, new Vector3(0, -0.2f, 3.6f), Quaternion.Identity);
        ropes.Transform.Rotation = root.Rotation;
        ropes.Transform.LocalScale = new Vector3(1f, TowRopeScale, 1f);
        ropes.Layer = WorldLayers.Crane;
        ropes.AddComponent<SphereCollider>().Radius = 0.04f;
        var pair = ropes.AddComponent<Rigidbody>();
        pair.Mass = 40f;
        pair.Drag = 0.2f;
        pair.AngularDrag = 1.5f;
        pair.CenterOfMass = new Vector3(0, -TowRopeLength * 0.6f, 0);
        var armBody = arm.GetComponent<Rigidbody>()!;
        foreach (float side in new[] { -1f, 1f })
        {
            var rope = Part(ctx, side < 0 ? "LeftRope" : "RightRope", ropes.Transform, new Vector3(side * 0.45f, 0, 0), Quaternion.Identity);
            var rb = new MeshBuilder();
            rb.AddCylinder(new Vector3(0, -TowRopeLength * 0.875f, 0), 0.025f, TowRopeLength, 5, new Color(0.15f, 0.14f, 0.13f), caps: false);
            SceneKit.AddMesh(rope, rb.ToMesh("Rope"), shadows: false);
            var end = SceneKit.Create("RopeEnd", rope.Transform, new Vector3(0, -TowRopeLength * 0.875f, 0));
            var joint = rope.AddComponent<ConfigurableJoint>();
            joint.XMotion = ConfigurableJointMotion.Locked;
            joint.YMotion = ConfigurableJointMotion.Locked;
            joint.ZMotion = ConfigurableJointMotion.Locked;
            joint.AutoConfigureConnectedAnchor = false;
            joint.Anchor = Vector3.Zero;
            joint.ConnectedAnchor = arm.Transform.InverseTransformPoint(rope.Transform.Position);
            joint.ConnectedBody = armBody;
            var hook = Part(ctx, side < 0 ? "LeftHook" : "RightHook", root, Vector3.Zero, Quaternion.Identity);
            hook.Transform.Position = end.Transform.Position;
            var hb = new MeshBuilder();
            hb.AddBox(new Vector3(0, -0.08f, 0), new Vector3(0.12f, 0.16f, 0.12f), Palette.Steel);
            hb.AddBox(new Vector3(0, -0.3f, 0), new Vector3(0.05f, 0.3f, 0.05f), Palette.Steel);
            hb.AddBox(new Vector3(0, -0.45f, 0.08f), new Vector3(0.05f, 0.05f, 0.2f), Palette.Steel);
            hb.AddBox(new Vector3(0, -0.38f, 0.17f), new Vector3(0.05f, 0.14f, 0.05f), Palette.Steel);
            SceneKit.AddMesh(hook, hb.ToMesh("Hook"));

            // Taut from the rope's end down to the hook once the hook sits on a coupled car.
            var line = end.AddComponent<LineRenderer>();
            line.Color = new Color(0.15f, 0.14f, 0.13f);
            var taut = end.AddComponent<Game.Towing.Rope>();
            (taut.startPosition, taut.endPosition, taut.width) = (end, hook, 0.05f);
        }
    }

    /// <summary>A tow-crane rope's drawn length at Y scale 1 (its shortest), and the scale it is built at.</summary>
    public const float TowRopeLength = 0.25f;

    public const float TowRopeScale = 6f;

    /// <summary>The fuel truck's "Tank": a long round tank with end caps, a walkway and a hose reel.</summary>
    public static void FuelTank(EquipmentContext ctx)
    {
        var tank = Part(ctx, "Tank", ctx.Root.Transform, new Vector3(0, 2.5f, -1.2f), Quaternion.Identity);
        var b = new MeshBuilder();
        var silver = new Color(0.78f, 0.8f, 0.82f);
        SceneKit.AddCylinderZ(b, Vector3.Zero, 1.05f, 5.2f, 14, silver);
        b.AddBox(new Vector3(0, 1.08f, 0), new Vector3(0.6f, 0.06f, 4.6f), Palette.Steel);
        b.AddCylinder(new Vector3(0, 1.0f, 1.2f), 0.3f, 0.2f, 8, Palette.Steel);
        b.AddCylinder(new Vector3(0, 1.0f, -1.2f), 0.3f, 0.2f, 8, Palette.Steel);
        b.AddBox(new Vector3(0, -0.2f, 0), new Vector3(2.3f, 0.2f, 0.08f), new Color(0.8f, 0.15f, 0.1f));
        b.AddBox(new Vector3(1.07f, 0f, 0.5f), new Vector3(0.02f, 0.5f, 2.4f), new Color(0.2f, 0.35f, 0.6f));
        b.AddBox(new Vector3(-1.07f, 0f, 0.5f), new Vector3(0.02f, 0.5f, 2.4f), new Color(0.2f, 0.35f, 0.6f));
        SceneKit.AddCylinderX(b, new Vector3(0, -1.0f, -2.8f), 0.3f, 1.2f, 8, Dark());
        SceneKit.AddMesh(tank, b.ToMesh("Fuel tank"));
        var col = SceneKit.Create("TankCollider", tank.Transform, Vector3.Zero);
        col.Tag = WorldTags.Player;
        col.Layer = WorldLayers.Vehicle;
        var c = col.AddComponent<CapsuleCollider>();
        c.Direction = 2;
        c.Radius = 1.05f;
        c.Height = 5.2f;
    }

    /// <summary>How far behind the tail the fork's tips reach, and how high the hitch lifts a front axle.</summary>
    public const float TowReach = 2.1f;

    public const float TowHitchHeight = 1.0f;

    private static Color Dark() => VehicleBodies.Dark;

    private static SceneObject Part(EquipmentContext ctx, string name, Transform parent, Vector3 localPos, Quaternion localRot)
    {
        var o = SceneKit.Create(name, parent, localPos, localRot);
        o.Tag = WorldTags.Player;
        o.Layer = WorldLayers.Vehicle;
        ctx.Parts[name] = o;
        return o;
    }
}
