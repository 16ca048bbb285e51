/*
 * Assembles a drivable truck in code, grounds to drive it on, and a demo scene that joins the two.
 * The non-generic Build forwards to the generic one, which creates the root with its colliders and
 * rigidbody, then the controller, wheels, optional visuals and sound, and applies the tuning last.
 * BuildDriveTestScene lays the hilly ground, places the truck above it, hands it to a scripted
 * driver and points the chase camera at it. GroundHeight alone shapes the hilly ground: it fills
 * one height field, from which both the collider and the drawn mesh are made.
 */
using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Audio;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// The package's test vehicle — a three-axle 6×4 truck of about 8 t — and a flat-and-hilly test ground, for the
/// "drive-test" scene, the scenario tests and the benchmark.
/// </summary>
public static class TestTruckBuilder
{
    public const string SceneName = "drive-test";

    public const float WheelRadius = 0.55f;

    /// <summary>Height of the truck's origin above flat ground when it rests on its wheels.</summary>
    public const float RideHeight = 0.05f;

    /// <summary>
    /// Axle positions along the truck's local Z, front first. The order matters: Build steers index
    /// 0 and gives drive and handbrake to the later ones, so the wheelbase is 4.2 m to the first
    /// rear axle and the rear pair sits 1.4 m apart.
    /// </summary>
    private static readonly float[] s_axleZ = [3.0f, -1.2f, -2.6f];

    /// <summary>Builds the truck with its origin at <paramref name="position"/> (on flat ground use y = ground + <see cref="RideHeight"/>).</summary>
    public static VehicleController Build(Vector3 position, Quaternion rotation, string name = "TestTruck", bool visuals = true, bool sound = true) =>
        Build<VehicleController>(position, rotation, name, visuals, sound);

    /// <summary>The same truck driven by a subclass of the controller.</summary>
    public static T Build<T>(Vector3 position, Quaternion rotation, string name = "TestTruck", bool visuals = true, bool sound = true)
        where T : VehicleController, new()
    {
        var root = new SceneObject(name) { Tag = "Player" };
        root.Transform.SetPositionAndRotation(position, rotation);

        // The three collider boxes are children of the root, placed in its local space. The
        // chassis spans y 0.85 to 1.45, so the bed, whose underside is at 1.45, rests exactly on
        // it. Their sizes are repeated in the visuals block below and must be changed in both
        // places.
        var frame = new SceneObject("Chassis", root.Transform);
        frame.Transform.LocalPosition = new Vector3(0f, 1.15f, -0.2f);
        frame.AddComponent<BoxCollider>().Size = new Vector3(2.3f, 0.6f, 7.6f);

        var cab = new SceneObject("Cab", root.Transform);
        cab.Transform.LocalPosition = new Vector3(0f, 2.2f, 2.6f);
        cab.AddComponent<BoxCollider>().Size = new Vector3(2.3f, 1.6f, 1.9f);

        var bed = new SceneObject("Bed", root.Transform);
        bed.Transform.LocalPosition = new Vector3(0f, 1.75f, -1.6f);
        bed.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 0.6f, 4.6f);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = 8000f;
        body.Drag = 0.02f;
        body.AngularDrag = 0.3f;
        // Kept low, at the underside of the chassis box, and slightly ahead of the root's origin,
        // which works against rolling over in turns.
        body.CenterOfMass = new Vector3(0f, 0.85f, 0.2f);
        body.Interpolation = RigidbodyInterpolation.Interpolate;

        var vc = root.AddComponent<T>();
        for (int axle = 0; axle < s_axleZ.Length; axle++)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Gives names such as FrontLeftWheel and Rear2RightWheel; the axle index keeps the
                // two rear axles apart.
                var wo = new SceneObject((axle == 0 ? "Front" : "Rear" + axle) + (side < 0 ? "Left" : "Right") + "Wheel", root.Transform);
                // RideHeight depends on this height. At rest the mount is at 0.72 + 0.05 = 0.77 m
                // and the wheel centre at its radius, 0.55 m, so the wheel hangs 0.22 m down
                // within the 0.4 m of suspension travel. Changing the mount, radius, spring or
                // truck mass calls for a new RideHeight.
                wo.Transform.LocalPosition = new Vector3(side * 1.1f, 0.72f, s_axleZ[axle]);
                var wc = wo.AddComponent<WheelCollider>();
                wc.Radius = WheelRadius;
                wc.SuspensionDistance = 0.4f;
                wc.Mass = 250f;
                wc.SuspensionSpring = new JointSpring(90000f, 9000f, 0.5f);
                wc.ForceAppPointDistance = 0.3f;

                // Stays null without visuals, so the controller has to accept wheels that have a
                // collider but no mesh.
                Transform? mesh = null;
                if (visuals)
                {
                    // The drawn wheel is a child of the root and not of the collider object, so it
                    // does not follow that object; it is handed to the controller through
                    // VehicleWheel.Mesh.
                    var mo = new SceneObject(wo.Name + "Mesh", root.Transform);
                    mo.AddComponent<MeshFilter>().Mesh = WheelMesh();
                    mo.AddComponent<MeshRenderer>().Material = new Material(new Color(0.12f, 0.12f, 0.12f));
                    mesh = mo.Transform;
                }

                vc.Wheels.Add(new VehicleWheel
                {
                    Collider = wc,
                    Mesh = mesh,
                    Steer = axle == 0,
                    Drive = axle > 0,
                    Handbrake = axle > 0,
                });
            }
        }

        if (visuals)
        {
            AddBox(frame, new Vector3(2.3f, 0.6f, 7.6f), new Color(0.2f, 0.2f, 0.22f));
            AddBox(cab, new Vector3(2.3f, 1.6f, 1.9f), new Color(0.85f, 0.45f, 0.1f));
            AddBox(bed, new Vector3(2.4f, 0.6f, 4.6f), new Color(0.35f, 0.4f, 0.3f));
            var glass = new SceneObject("Windscreen", cab.Transform);
            // The cab is 1.9 m deep, so its front face is at z = 0.95. A pane 0.02 m thick centred
            // at 0.96 has its back on that face and stands just proud of it.
            glass.Transform.LocalPosition = new Vector3(0f, 0.3f, 0.96f);
            AddBox(glass, new Vector3(2.0f, 0.7f, 0.02f), new Color(0.3f, 0.45f, 0.6f));

            var pipe = new SceneObject("Exhaust", root.Transform);
            pipe.Transform.LocalPosition = new Vector3(1.05f, 3.1f, 1.5f);
            pipe.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f);
            var ps = pipe.AddComponent<ParticleSystem>();
            ps.StartColor = new Color(0.25f, 0.25f, 0.25f, 0.6f);
            ps.StartLifetime = 1.5f;
            ps.EndSizeFactor = 3f;
            // Does not start by itself; the controller receives the system through exhaustGas and
            // decides when it runs.
            ps.PlayOnAwake = false;
            vc.exhaustGas.Add(ps);

            var sparks = new SceneObject("CrashParticles", root.Transform);
            var sp = sparks.AddComponent<ParticleSystem>();
            // With no steady rate, playing the system emits nothing by itself; particles have to
            // be requested, for instance as a burst on contact.
            sp.EmissionRate = 0f;
            sp.StartColor = new Color(0.5f, 0.45f, 0.35f);
            sp.StartSpeed = 4f;
            sp.StartLifetime = 0.6f;
            sp.GravityModifier = 1f;
            sp.PlayOnAwake = false;
            vc.ContactParticles = sp;
        }

        if (sound)
        {
            var engine = root.AddComponent<AudioSource>();
            engine.Clip = GameSounds.EngineHum();
            engine.Loop = true;
            engine.SpatialBlend = 1f;
            vc.EngineSound = engine;

            // The crash sound gets its own source, so a thud does not replace the looping engine
            // clip. The source has no clip here; the controller is given that separately as
            // CrashClip.
            var crashObject = new SceneObject("CrashSound", root.Transform);
            var crash = crashObject.AddComponent<AudioSource>();
            crash.SpatialBlend = 1f;
            vc.CrashSound = crash;
            vc.CrashClip = GameSounds.LogFallThud();
        }

        // Comes after all wheels, effects and sounds are attached, so whatever the tuning writes
        // to the controller wins over values set above.
        VehicleTuning.Medium.Apply(vc);
        return vc;
    }

    /// <summary>
    /// The "drive-test" scene: the hilly test ground, the truck rolling north on a short demo drive (any key takes
    /// over), the chase camera, the sun and a few posts to judge speed by. The debug variable
    /// TAIGAHAUL_DRIVE_TEST_SECONDS=N runs the first N seconds of the demo fast, for screenshots.
    /// </summary>
    public static void BuildDriveTestScene(Scene scene)
    {
        _ = scene;
        RenderSettings.SetDaylight(new Color(0.72f, 0.8f, 0.86f), new Color(0.24f, 0.42f, 0.72f), 120f, 520f, new Color(0.42f, 0.5f, 0.6f), new Color(0.25f, 0.23f, 0.18f));
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;

        HillyGround();
        for (int i = 0; i < 24; i++)
        {
            // 24 posts on a circle of 60 m radius stand 15 degrees, or about 15.7 m, apart. Each
            // is 3 m tall and centred at y = 1.5, which puts its base at y = 0.
            float a = i * MathF.PI * 2f / 24f;
            var post = new SceneObject("Post");
            post.Transform.Position = new Vector3(MathF.Cos(a) * 60f, 1.5f, MathF.Sin(a) * 60f);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 3f, 0.4f);
            AddBox(post, new Vector3(0.4f, 3f, 0.4f), i % 2 == 0 ? new Color(0.9f, 0.9f, 0.9f) : new Color(0.8f, 0.15f, 0.1f));
        }

        // Starts 0.1 m above its resting height, so the truck settles onto its springs instead of
        // beginning inside the ground.
        var truck = Build(new Vector3(0f, RideHeight + 0.1f, 10f), Quaternion.Identity);
        truck.StartEngine();
        // A rolling start at 8 m/s, about 29 km/h. Build always adds a Rigidbody to the root,
        // which is why the null check can be waived.
        truck.GetComponent<Rigidbody>()!.Velocity = truck.Transform.Forward * 8f;
        truck.SceneObject.AddComponent<VehicleCameraConfig>().distance = 12f;

        var demo = truck.SceneObject.AddComponent<ScriptedDriver>();
        demo.Vehicle = truck;
        // Over the ridge, brake, a loop back on the flat, and again.
        demo.Segments.Add((16f, new DriverInput(1f, 0f)));
        demo.Segments.Add((3f, new DriverInput(-1f, 0f)));
        demo.Segments.Add((9f, new DriverInput(0.6f, 0.7f)));
        demo.Segments.Add((6f, new DriverInput(1f, 0f)));
        demo.Segments.Add((4f, new DriverInput(-1f, 0f)));
        demo.Segments.Add((2f, new DriverInput(0f, 0f, Handbrake: true)));

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 800f;
        cam.AddComponent<AudioListener>();
        var chase = cam.AddComponent<ChaseCamera>();
        chase.playerCar = truck.Transform;
        chase.distance = 12f;
        chase.height = 5f;
        chase.heightOffset = 2f;
        // Attached but switched off, so that it does not compete with the chase camera for the
        // same transform.
        cam.AddComponent<OrbitCamera>().Enabled = false;
        // Uses the chase camera's own height of 5 and distance of 12, so the view opens in its
        // following position. A fixed world offset is enough because the truck starts unrotated.
        cam.Transform.Position = truck.Transform.Position + new Vector3(0f, 5f, -12f);

        new SceneObject("Dashboard").AddComponent<DashboardInput>();

        string? warp = Environment.GetEnvironmentVariable("TAIGAHAUL_DRIVE_TEST_SECONDS");
        // An unset variable, text that is no number, zero and negative values all leave the normal
        // demo running. The invariant culture makes "2.5" read the same on every machine.
        if (float.TryParse(warp, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float seconds) && seconds > 0f)
        {
            // A key press must not cut the fast run short, or the moment reached would no longer
            // depend on N alone. N is capped at 120 seconds, so a value of 500 runs 120.
            demo.StopOnPlayerInput = false;
            demo.FastForwardSeconds = MathF.Min(seconds, 120f);
        }
    }

    /// <summary>A flat ground box of <paramref name="size"/> metres with its top at y = <paramref name="top"/>.</summary>
    public static SceneObject FlatGround(float size = 600f, float top = 0f, bool visuals = false)
    {
        var o = new SceneObject("Terrain");
        // The box is 1 m thick, so its centre lies half a metre below the requested top.
        o.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        if (visuals)
        {
            AddBox(o, new Vector3(size, 1f, size), new Color(0.35f, 0.5f, 0.25f));
        }

        return o;
    }

    /// <summary>
    /// A plane rising along +Z at <paramref name="grade"/> (rise over run, 0.2 = 20 %), starting at z = <paramref name="startZ"/>
    /// on ground level; <paramref name="length"/> metres long along the slope.
    /// </summary>
    public static SceneObject Ramp(float grade, float startZ, float length = 80f, float width = 12f)
    {
        // Grade is rise over run, so its arctangent is the slope angle: 0.2 gives about 11.3
        // degrees.
        float angle = MathF.Atan(grade);
        var o = new SceneObject("Ramp");
        float thickness = 1f;
        // Unit vectors of the tilted surface: its normal, and the uphill direction. For a grade of
        // 0.2 and a length of 80, the top surface climbs about 15.7 m over 78.4 m of ground.
        Vector3 up = new(0f, MathF.Cos(angle), -MathF.Sin(angle));
        Vector3 along = new(0f, MathF.Sin(angle), MathF.Cos(angle));
        Vector3 centreTop = new Vector3(0f, 0f, startZ) + (along * (length * 0.5f));
        // The box is positioned by its centre, so it sinks half its thickness along the normal to
        // leave the top surface starting at y = 0 and z = startZ. The angle is negative because a
        // positive turn about X would tip +Z downwards.
        o.Transform.SetPositionAndRotation(centreTop - (up * (thickness * 0.5f)), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle));
        o.AddComponent<BoxCollider>().Size = new Vector3(width, thickness, length);
        return o;
    }

    /// <summary>
    /// The test ground: a flat 160 m square round the origin, then rolling hills and a ridge out to 300 m, with a
    /// 20 % ridge to the north (up 16 m and down again). Heights are a height field collider with a drawn mesh.
    /// </summary>
    public static SceneObject HillyGround(bool visuals = true)
    {
        const int cells = 150;
        const float cell = 4f;
        // 150 cells of 4 m make a 600 m square; moving the corner to -300 on both axes centres it
        // on the world origin.
        var origin = new Vector3(-cells * cell / 2f, 0f, -cells * cell / 2f);
        var field = new Heightfield(cells, cell, origin);
        field.Fill(GroundHeight);

        var o = new SceneObject("Terrain");
        o.Transform.Position = origin;
        int n = field.SamplesPerSide;
        var heights = new float[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Flattened row by row, with x running fastest, for the collider.
                heights[(z * n) + x] = field[x, z];
            }
        }

        o.AddComponent<TerrainCollider>().SetHeights(heights, n, n, new Vector2(cells * cell, cells * cell));
        if (visuals)
        {
            foreach (var chunk in TerrainMeshBuilder.Build(field, 75, GroundColour))
            {
                // Chunks have no parent, so the returned object carries only the collider. Moving
                // or removing it leaves the drawn ground where it is.
                var c = new SceneObject("TerrainChunk", null);
                c.AddComponent<MeshFilter>().Mesh = chunk.Mesh;
                c.AddComponent<MeshRenderer>().Material = new Material(Color.White);
            }
        }

        return o;
    }

    /// <summary>Ground height of <see cref="HillyGround"/> at a world point.</summary>
    public static float GroundHeight(float x, float z)
    {
        // The larger of the two distances gives square contours, which is what makes the flat area
        // a square and not a disc.
        float r = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        // Zero up to 80 m, then rising to full strength at 140 m, so the hills grow out of the
        // flat without a step.
        float hills = MathUtil.Clamp01((r - 80f) / 60f);
        // The offset lets valleys dip below zero. A noise value of 0.5 gives 8 m at full strength,
        // and 4 m at r = 110, where the blend is one half.
        float h = hills * ((Perlin.Noise(x * 0.012f, z * 0.012f) * 28f) - 6f);

        // A straight 20 % ridge north of the flat, 12 m wide: up 16 m, a short top, and down again.
        if (MathF.Abs(x) < 8f && z > 40f && z < 200f)
        {
            // The lowest of climb, cap and descent wins. At z = 100 these are 12, 16 and 20,
            // giving 12 m; climb and descent meet at the 16 m cap at z = 120.
            float ramp = MathF.Min(MathF.Min((z - 40f) * 0.2f, 16f), (200f - z) * 0.2f);
            // Full height up to 6 m from the centre line, then falling to zero at 8 m; at x = 7
            // half the height remains.
            float edge = MathUtil.Clamp01((8f - MathF.Abs(x)) / 2f);
            // Taking the maximum means the ridge only ever raises the ground, so a higher hill is
            // not cut through.
            h = MathF.Max(h, ramp * edge);
        }

        return h;
    }

    /// <summary>
    /// Colours one terrain point from its position and normal. A normal with Y below 0.8 means a
    /// slope steeper than about 37 degrees, which gets the bare earth tone; gentler ground shifts
    /// from green towards a drier shade between 0 and 20 m, and stays constant outside that range.
    /// </summary>
    private static Color GroundColour(Vector3 p, Vector3 n)
    {
        if (n.Y < 0.8f)
        {
            return new Color(0.45f, 0.4f, 0.33f);
        }

        float k = MathUtil.Clamp01(p.Y / 20f);
        return new Color(0.3f + (0.1f * k), 0.48f - (0.08f * k), 0.22f);
    }

    /// <summary>
    /// Draws a box on the object itself, so it takes the object's position and rotation. The colour
    /// is built into the mesh, and the material stays white. Adds no collider.
    /// </summary>
    private static void AddBox(SceneObject o, Vector3 size, Color color)
    {
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(size, color);
        o.AddComponent<MeshRenderer>().Material = new Material(Color.White);
    }

    private static Mesh WheelMesh()
    {
        var b = new MeshBuilder();
        // The cylinders are built along Y; a quarter turn about Z lays them along X, the direction
        // of the axle.
        b.At(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        b.AddCylinder(new Vector3(0f, -0.25f, 0f), WheelRadius, 0.5f, 14, new Color(0.12f, 0.12f, 0.12f));
        // The hub is 0.52 m long against the tyre's 0.5 m, so it shows 1 cm beyond each side
        // instead of being hidden inside.
        b.AddCylinder(new Vector3(0f, -0.26f, 0f), WheelRadius * 0.55f, 0.52f, 8, new Color(0.6f, 0.6f, 0.6f));
        return b.ToMesh("Wheel");
    }
}
