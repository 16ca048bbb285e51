/*
 * Checks the dashboard controls, the two cameras and the trailer by building a small scene for
 * each test, advancing it in whole frames and reading public state afterwards. Ground, Car, Steps
 * and Seconds come from VehicleFixture, while Sim feeds in the mouse. Cameras and pedals show
 * their effect only after frames have run, so a test wires its objects first, steps the scene and
 * asserts last. The chase camera tests work out the expected position from the target, the set
 * distance and the set height, and two of them put an obstacle behind the target to see the camera
 * give way.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;

namespace TaigaHaul.Engine.Tests.Vehicles;

public sealed class DashboardAndCameraTests : VehicleFixture
{
    /// <summary>
    /// The button gets no reference to either car, so it has to find them itself, and canControl
    /// alone separates the two. The first press switches the tow on without an event; the second
    /// switches it off and raises CarDecouple once.
    /// </summary>
    [Fact]
    public void TowButton_FlipsEveryControllableVehicle_RaisesCarDecoupleOnlyWhenSwitchingOff()
    {
        Ground();
        var driven = Car(Vector3.Zero, "Driven");
        var parked = Car(new Vector3(10f, 0f, 0f), "Parked", controllable: false);
        var button = new SceneObject("TowButton").AddComponent<DashboardButton>();
        int decouples = 0;
        button.CarDecouple += () => decouples++;
        Steps(1);

        button.Press();
        Assert.True(driven.towOn);
        Assert.False(parked.towOn);
        Assert.Equal(0, decouples);

        button.Press();
        Assert.False(driven.towOn);
        Assert.Equal(1, decouples);
    }

    [Fact]
    public void CameraButton_AsksTheChaseCameraObjectForTheNextMode()
    {
        var cam = new SceneObject("Camera");
        cam.AddComponent<ChaseCamera>();
        // The counter must sit on the same object as the ChaseCamera, because that object is where
        // the button sends its request.
        var manager = cam.AddComponent<ModeCounter>();
        var button = new SceneObject("CameraButton").AddComponent<DashboardButton>();
        button.Kind = DashboardButtonKind.ChangeCamera;
        Steps(1);
        button.Press();
        button.Press();
        Assert.Equal(2, manager.Changes);
    }

    [Fact]
    public void DashboardPedal_DrivesTheControllableVehicle_HidingItReleasesThePedal()
    {
        Ground();
        var car = Car(Vector3.Zero);
        car.StartEngine();
        var dash = new SceneObject("Dashboard").AddComponent<DashboardInput>();
        dash.SetGasPedal(1f);
        Seconds(3f);
        Assert.True(car.ForwardSpeed > 3f, "pedal gave " + car.ForwardSpeed);
        Assert.Same(car, dash.Vehicle);
        // Speed is on a larger scale than ForwardSpeed: 3 m/s is 10.8 km/h, so a bound of 10
        // agrees with the bound of 3 just above.
        Assert.True(dash.Speed > 10f);

        // The pedal was left fully down, so disabling the component has to release the axis
        // itself. Otherwise the car would keep its last throttle with no widget left to lift it.
        dash.Enabled = false;
        Steps(2);
        Assert.Equal(0f, car.gasInput);

        // Another widget on the same axis is not overwritten by an idle dashboard.
        dash.Enabled = true;
        // The name is qualified because a bare Input would bind to the namespace
        // TaigaHaul.Engine.Input, which encloses this one more closely than the using lines do.
        Engine.Input.Input.SetVirtualAxis(Controls.Throttle.Name, 1f);
        Steps(3);
        Assert.True(car.gasInput > 0.9f);
    }

    [Fact]
    public void CameraConfig_AppliesItsFramingWhenEnabled()
    {
        var chase = new SceneObject("Camera").AddComponent<ChaseCamera>();
        var config = new SceneObject("Truck").AddComponent<VehicleCameraConfig>();
        // Disabled before the first frame, so the camera is still at its default distance of 10
        // when first read. No reference joins the two objects; the config has to find the camera
        // on its own once enabled.
        config.Enabled = false;
        config.distance = 12f;
        config.height = 7.5f;
        Steps(1);
        Assert.Equal(10f, chase.distance);
        config.Enabled = true;
        Steps(1);
        Assert.Equal(12f, chase.distance);
        Assert.Equal(7.5f, chase.height);
    }

    [Fact]
    public void ChaseCamera_SitsBehindAndAbove_AndComesInFrontOfAWall()
    {
        Ground();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var chase = new SceneObject("Camera").AddComponent<ChaseCamera>();
        chase.playerCar = target.Transform;
        chase.distance = 10f;
        chase.height = 4f;
        Steps(3);
        Vector3 p = chase.Transform.Position;
        // The target faces +Z, so behind it is z = 0 - 10. The height counts from the target's own
        // position: 0.5 + 4 = 4.5. Both are compared to one decimal, which leaves room for
        // smoothing.
        Assert.Equal(-10f, p.Z, 1);
        Assert.Equal(4.5f, p.Y, 1);
        Assert.True(Vector3.Dot(chase.Transform.Forward, Vector3.UnitZ) > 0.8f, "not looking at the target");

        // A wall 5 m behind: the camera comes to this side of it.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 5f, -5f);
        // The box is 1 m thick around z = -5, so its near face lies at -4.5, the bound asserted
        // below. It spans heights 0 to 10 and therefore blocks a camera at 4.5.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 10f, 1f);
        Steps(3);
        Assert.True(chase.Transform.Position.Z > -4.5f, "camera behind the wall at z " + chase.Transform.Position.Z);
    }

    /// <summary>A 2.3 m tall, 3.9 m long body with the camera 2.5 m up and 5.9 m back: its roof would hide the road.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12f, 0.5f)]
    public void ChaseCamera_RisesToSeeTheRoadAheadOverTheVehicle_AndAimsPastIt(float roadInSight, float lookAhead)
    {
        Ground();
        var target = new SceneObject("Target");
        var body = new SceneObject("Body", target.Transform);
        // The body has a mesh and no collider, so the camera can learn the vehicle's size only
        // from what is rendered. Centred at 1.15, the box reaches from the ground to 2.3 and from
        // z = -1.95 to 1.95.
        body.AddComponent<Engine.Rendering.MeshFilter>().Mesh = Engine.Rendering.MeshBuilder.Box(new Vector3(1.8f, 2.3f, 3.9f), Engine.Rendering.Color.White);
        body.AddComponent<Engine.Rendering.MeshRenderer>();
        body.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        var chase = new SceneObject("Camera").AddComponent<ChaseCamera>();
        chase.playerCar = target.Transform;
        (chase.distance, chase.height, chase.heightOffset) = (5.89f, 2.5f, 0.67f);
        chase.RoadInSight = roadInSight;
        chase.LookAhead = lookAhead;
        Steps(3);

        // Where the line from the camera over the front top edge meets the ground, ahead of the bumper.
        Vector3 c = chase.Transform.Position;
        var edge = new Vector3(0f, 2.3f, 1.95f);
        // Similar triangles extend the sight line down from the roof edge to the ground. With the
        // camera at height 2.5 and z = -5.89 this gives 7.84 * 2.3 / 0.2, about 90 m. A limit of
        // 12 m needs the camera near 3.8 if it stays as far back.
        float seen = edge.Z + ((edge.Z - c.Z) * edge.Y / (c.Y - edge.Y)) - edge.Z;
        if (roadInSight == 0f)
        {
            Assert.Equal(2.5f, c.Y, 1);
            Assert.True(seen > 50f, "the low camera sees no road nearer than " + seen);
        }
        else
        {
            // The lower bound also rejects a camera below the roof edge, where the divisor turns
            // negative and so does the result.
            Assert.True(seen >= 0f && seen <= roadInSight + 0.1f, "road seen from " + seen + " m, camera at " + c + ", height " + chase.EffectiveHeight);
            Vector3 aim = chase.AimPoint;
            // The aim point moves forward by a share of the follow distance: 0.5 * 5.89 is about
            // 2.9 m ahead of the target's origin.
            Assert.Equal(lookAhead * chase.distance, aim.Z, 1);
            Assert.True(Vector3.Dot(chase.Transform.Forward, Vector3.Normalize(aim - c)) > 0.999f, "looks at the aim point");
        }
    }

    [Fact]
    public void ChaseCamera_NeverSinksIntoAHillBehind()
    {
        Ground();

        // A slope rising behind the target, steep enough to swallow a camera 2 m up and 10 m back.
        var hill = new SceneObject("Hill");
        // The positive turn about X lifts the end at negative z. At z = -10 the slab's top is
        // about 3.3 high and its underside about 1.7, so a camera left at 0.5 + 2 = 2.5 would be
        // inside it.
        hill.Transform.SetPositionAndRotation(new Vector3(0f, 0f, -8f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f));
        hill.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 30f);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var chase = new SceneObject("Camera").AddComponent<ChaseCamera>();
        chase.playerCar = target.Transform;
        chase.height = 2f;
        Steps(3);
        Vector3 p = chase.Transform.Position;
        // The sphere asks for 0.3 m of clearance round the camera rather than testing a bare
        // point. The linecast then rules out a camera that escaped to the far side of the slope.
        bool inside = Engine.Physics.Physics.CheckSphere(p, 0.3f);
        Assert.False(inside, "camera inside the ground at " + p);
        Assert.False(Engine.Physics.Physics.Linecast(target.Transform.Position + new Vector3(0f, 1.5f, 0f), p, out _), "the hill hides the target");
    }

    [Fact]
    public void ChaseCamera_RightDragTurnsItRoundTheVehicle_ThenItSwingsBackBehind()
    {
        Ground();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var chase = new SceneObject("Camera").AddComponent<ChaseCamera>();
        chase.playerCar = target.Transform;
        chase.distance = 10f;
        chase.height = 4f;
        Sim.SetMousePosition(new Vector2(100f, 100f));
        Steps(3);
        // The camera circles this raised point, not the target's origin, so both the reach and the
        // viewing direction are measured from here.
        Vector3 focus = target.Transform.Position + new Vector3(0f, chase.heightOffset, 0f);
        float reach = Vector3.Distance(chase.Transform.Position, focus);

        // A quarter turn: 90° of drag at the mouse's rate.
        Sim.SetMouseButton(Engine.Input.MouseButton.Right, true);
        // One frame passes with the button down and the mouse still, so the drag starts from x =
        // 100 and the next move is all that counts.
        Steps(1);
        // MouseOrbitSpeed is in degrees per pixel, so dividing 90 by it gives the pixels needed
        // for a quarter turn whatever the rate is set to.
        Sim.SetMousePosition(new Vector2(100f + (90f / chase.MouseOrbitSpeed), 100f));
        Steps(1);
        Sim.SetMouseButton(Engine.Input.MouseButton.Right, false);
        Steps(1);
        Vector3 side = chase.Transform.Position;
        // Abs accepts either side, since the test does not fix which way a drag to the right turns
        // the camera.
        Assert.True(MathF.Abs(side.X) > 9f && MathF.Abs(side.Z) < 1.5f, "a quarter-turn drag left the camera at " + side);
        Assert.Equal(reach, Vector3.Distance(side, focus), 1);
        Assert.True(Vector3.Dot(chase.Transform.Forward, Vector3.Normalize(focus - side)) > 0.99f, "not looking at the vehicle");

        // Left alone, it returns behind.
        Seconds(5f);
        // Compared to the nearest whole metre, because the return is gradual and may still have a
        // little way to go after five seconds.
        Assert.Equal(-10f, chase.Transform.Position.Z, 0);
    }

    [Fact]
    public void OrbitCamera_KeepsItsDistance_AndTurnsWithARightDrag_NotALeftOne()
    {
        Ground();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(5f, 0.5f, 5f);
        var orbit = new SceneObject("Camera").AddComponent<OrbitCamera>();
        orbit.target = target.Transform;
        orbit.distance = 8f;
        Sim.SetMousePosition(new Vector2(100f, 100f));
        Steps(2);
        Vector3 focus = target.Transform.Position + new Vector3(0f, orbit.HeightOffset, 0f);
        Assert.Equal(8f, Vector3.Distance(orbit.Transform.Position, focus), 2);
        float yaw = orbit.Yaw;

        // A left-drag holds an on-screen pedal: the view stays.
        Sim.SetMouseButton(Engine.Input.MouseButton.Left, true);
        Sim.SetMousePosition(new Vector2(150f, 100f));
        Steps(1);
        Assert.Equal(yaw, orbit.Yaw, 2);
        Sim.SetMouseButton(Engine.Input.MouseButton.Left, false);

        Sim.SetMouseButton(Engine.Input.MouseButton.Right, true);
        // The pointer moves from 150 to 250 in the very frame the button goes down, and all 100
        // pixels must count. The 50 pixels moved during the left drag must not be made up here.
        Sim.SetMousePosition(new Vector2(250f, 100f));
        Steps(1);
        Assert.Equal(yaw + (100f * orbit.MouseSpeed), orbit.Yaw, 2);
        Assert.Equal(8f, Vector3.Distance(orbit.Transform.Position, focus), 2);
    }

    [Fact]
    public void Trailer_CoupledFollowsTheTractor_DecoupledParks()
    {
        Ground();
        var car = Car(Vector3.Zero);
        car.engineTorque = 600f;
        var trailerObject = new SceneObject("Trailer");
        // The coupling eye 2.75 m ahead of this origin lands at z = -2.75, behind the car's body,
        // which ends at -2. The deck starts at -3.5, so the two bodies stay clear of each other.
        trailerObject.Transform.Position = new Vector3(0f, 0.05f, -5.5f);
        var deck = new SceneObject("Deck", trailerObject.Transform);
        deck.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        deck.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = trailerObject.AddComponent<Rigidbody>();
        rb.Mass = 800f;
        var trailer = trailerObject.AddComponent<TruckTrailer>();
        var com = new SceneObject("CenterOfMass", trailerObject.Transform);
        com.Transform.LocalPosition = new Vector3(0f, 0.4f, -0.3f);
        trailer.CenterOfMass = com.Transform;
        var eye = new SceneObject("Eye", trailerObject.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 0.8f, 2.75f);
        trailer.CouplingPoint = eye.Transform;
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            var w = new SceneObject("TrailerWheel", trailerObject.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.6f, -1f);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.3f;
            trailer.WheelColliders.Add(wc);
        }

        // Mass centre, eye and wheels were all assigned after the component was added, so the
        // trailer must pick them up while these frames run. They also let both vehicles settle
        // before coupling.
        Steps(20);
        Assert.Equal(new Vector3(0f, 0.4f, -0.3f), rb.CenterOfMass);
        int coupled = 0;
        int decoupled = 0;
        trailer.Coupled += _ => coupled++;
        trailer.Decoupled += _ => decoupled++;
        car.StartEngine();
        trailer.Couple(car);
        Assert.True(trailer.IsCoupled);
        float gap = Vector3.Distance(car.Transform.Position, trailerObject.Transform.Position);
        car.ScriptedInput = new DriverInput(1f, 0f);
        Seconds(4f);
        Assert.True(car.Transform.Position.Z > 5f, "the pair did not move");
        // The distance between the origins may change by at most 0.3 m, which shows the trailer
        // was pulled along and neither left behind nor pushed into the car.
        Assert.InRange(Vector3.Distance(car.Transform.Position, trailerObject.Transform.Position), gap - 0.3f, gap + 0.3f);

        trailer.Decouple();
        Assert.False(trailer.IsCoupled);
        Assert.Equal((1, 1), (coupled, decoupled));
        Steps(2);
        Assert.All(trailer.WheelColliders, w => Assert.Equal(trailer.ParkingBrakeTorque, w.BrakeTorque));
    }

    private sealed class ModeCounter : Behaviour
    {
        public int Changes { get; private set; }

        /// <summary>
        /// Nothing outside can name this private type, and it overrides nothing, so the button must
        /// reach the method by its name. Renaming it would leave the count at zero.
        /// </summary>
        public void ChangeCamera() => Changes++;
    }
}
