/*
 * Puts whole vehicles into the simulated world and checks WheelCollider against hand-worked
 * physics: rest height, driving, braking, steering, standing on a slope, hanging free and rolling
 * over a light body. Vehicle builds the truck and hands back its body and wheels. A test then sets
 * torque, brake, steering or velocity on them, advances the world with Steps and reads back
 * positions, speeds and ground hits. One step is 0.02 s, so 50 steps make a second. Tests on the
 * ground or slope step the truck first, because it starts slightly above its rest height and has
 * to settle on its springs.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using Xunit.Abstractions;

namespace TaigaHaul.Engine.Tests.Physics;

public sealed class WheelColliderTests(ITestOutputHelper output) : PhysicsFixture
{
    /// <summary>A box body on wheels: wheel centres at the body's underside, half the length apart front to back.</summary>
    private static (Rigidbody Body, WheelCollider[] Wheels) Vehicle(Vector3 at, float mass, int axles, float spring, float damper, Quaternion? rotation = null)
    {
        var root = new SceneObject("Truck");
        // The root is posed before its children are made, so the chassis and the wheels, placed in
        // local coordinates, take on a tilted start pose as well.
        root.Transform.SetPositionAndRotation(at, rotation ?? Quaternion.Identity);
        var chassis = new SceneObject("Chassis", root.Transform);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1f, 6f);
        var wheels = new List<WheelCollider>();
        for (int a = 0; a < axles; a++)
        {
            // Axles are spread evenly over 4.8 m: two give z = -2.4 and 2.4, three give -2.4, 0
            // and 2.4. One axle is a case of its own, since dividing by axles - 1 would be 0 / 0
            // and put NaN into the position. The list runs from rear to front and from x = -1.1 to
            // 1.1, so wheels[0] is a rear wheel.
            float z = axles == 1 ? 0f : -2.4f + (4.8f * a / (axles - 1));
            foreach (float x in new[] { -1.1f, 1.1f })
            {
                var wo = new SceneObject("Wheel", root.Transform);
                wo.Transform.LocalPosition = new Vector3(x, -0.5f, z);
                var w = wo.AddComponent<WheelCollider>();
                w.Radius = 0.5f;
                w.SuspensionDistance = 0.3f;
                w.SuspensionSpring = new JointSpring(spring, damper, 0.5f);
                w.Mass = 40f;
                wheels.Add(w);
            }
        }

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.CenterOfMass = new Vector3(0, -0.3f, 0);
        return (rb, wheels.ToArray());
    }

    [Fact]
    public void FourWheelerRestsAtItsSuspensionHeight()
    {
        Ground();
        var (rb, wheels) = Vehicle(new Vector3(0, 1.6f, 0), 1500f, 2, 35000f, 4500f);
        Steps(150);

        // Rest at half travel: wheel centre 0.15 m below the collider centre, so the body origin sits at
        // 0.5 (radius) + 0.15 + 0.5 (wheel centre above... below the origin) = 1.15 m.
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // The spring's target already allows for the weight: if the load of 3,679 N per wheel
        // pressed the 35,000 N/m spring further, the body would sit about 0.105 m lower, far
        // outside the 0.02 m tolerance.
        Assert.True(MathF.Abs(rb.Transform.Position.Y - 1.15f) < 0.02f, "rests at " + rb.Transform.Position.Y);
        Assert.True(rb.Velocity.Length() < 0.01f, "still moving: " + rb.Velocity);
        Assert.True(wheels[0].GetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider!.Name);
        // Four wheels share the body's weight equally: 1500 × 9.81 / 4 is about 3,679 N, accepted
        // within 10 %.
        Assert.InRange(hit.Force, 1500f * 9.81f / 4f * 0.9f, 1500f * 9.81f / 4f * 1.1f);
        wheels[0].GetWorldPose(out var pose, out _);
        // The wheel centre has to be one radius, 0.5 m, above the ground for the tyre to touch it
        // without sinking in.
        Assert.InRange(pose.Y, 0.49f, 0.51f);
    }

    [Fact]
    public void MotorTorqueAcceleratesAndBrakeTorqueStops()
    {
        Ground(1000f);
        var (rb, wheels) = Vehicle(new Vector3(0, 1.2f, 0), 1500f, 2, 35000f, 4500f);
        Steps(50);
        foreach (var w in wheels)
        {
            w.MotorTorque = 400f;
        }

        Steps(150);
        float speed = rb.Velocity.Z;

        // 4 × 400 N·m at 0.5 m is 3,200 N on 1,660 kg (body and wheels): about 1.9 m/s² for 3 s.
        output.WriteLine("speed after 3 s: " + speed + " m/s, rpm " + wheels[0].Rpm);
        // 1.93 m/s² over 3 s gives about 5.8 m/s; the range leaves room for losses below and a
        // little above.
        Assert.InRange(speed, 4.5f, 6.5f);
        // Turns road speed into wheel speed to show that the tyre rolls rather than spins. One
        // turn covers 2π × 0.5 = 3.14 m, so 5.8 m/s should read about 111 rpm, within 10 %.
        Assert.InRange(wheels[0].Rpm, speed / (2f * MathF.PI * 0.5f) * 60f * 0.9f, speed / (2f * MathF.PI * 0.5f) * 60f * 1.1f);
        Assert.True(MathF.Abs(rb.Velocity.X) < 0.05f, "drives straight");
        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = 3000f;
        }

        int stepsToStop = 0;
        // The cap of 500 steps ends the loop if the brakes fail to hold; the count then breaks the
        // limit of 150 below instead of hanging the run.
        while (rb.Velocity.Length() > 0.01f && stepsToStop < 500)
        {
            Steps(1);
            stepsToStop++;
        }

        output.WriteLine("stopped in " + stepsToStop + " steps");
        Assert.True(stepsToStop < 150, "brakes stop the vehicle within 3 s");

        // Once it has stopped rocking on its springs it stays put.
        Steps(50);
        float z = rb.Transform.Position.Z;
        Steps(100);
        Assert.True(MathF.Abs(rb.Transform.Position.Z - z) < 0.005f, "and it stays stopped: moved " + (rb.Transform.Position.Z - z));
    }

    [Fact]
    public void SteeringTurnsTheVehicle()
    {
        Ground(1000f);
        var (rb, wheels) = Vehicle(new Vector3(0, 1.2f, 0), 1500f, 2, 35000f, 4500f);
        Steps(30);
        rb.Velocity = new Vector3(0, 0, 8f);
        foreach (var w in wheels)
        {
            // Steers the front axle at z = 2.4 and leaves the rear one at z = -2.4 straight, so
            // the vehicle turns instead of sliding off diagonally.
            if (w.Transform.LocalPosition.Z > 0)
            {
                w.SteerAngle = 15f;
            }
        }

        Steps(100);
        Assert.True(rb.Transform.Position.X > 2f, "turned right: " + rb.Transform.Position);
        Assert.True(rb.AngularVelocity.Y > 0.2f, "yawing right: " + rb.AngularVelocity);
    }

    [Fact]
    public void HeavyTruckHeldByItsBrakesDoesNotCreepOnASlope()
    {
        // A 12-tonne six-wheeler on a 12° slope.
        var slope = new SceneObject("Slope");
        // Turning by -12° about X lifts the +Z end, so the truck, which gets the same rotation,
        // stands with its nose uphill and gravity pulls it backwards.
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12f * MathF.PI / 180f);
        slope.Transform.Position = new Vector3(0, -0.5f, 0);
        slope.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 200);
        Vector3 up = slope.Transform.Up;
        var (rb, wheels) = Vehicle((up * 1.3f) + new Vector3(0, 0, 0), 12000f, 3, 250000f, 25000f, slope.Transform.Rotation);
        foreach (var w in wheels)
        {
            w.BrakeTorque = 30000f;
        }

        Steps(200);
        Vector3 start = rb.Transform.Position;
        float maxSpeed = 0f;
        for (int i = 0; i < 500; i++)
        {
            Steps(1);
            // Keeps the peak speed of all steps, because shaking to and fro could cancel out in
            // the distance between start and end.
            maxSpeed = MathF.Max(maxSpeed, rb.Velocity.Length());
        }

        float creep = Vector3.Distance(rb.Transform.Position, start);
        output.WriteLine($"creep over 10 s: {creep * 1000f:F3} mm, top speed {maxSpeed * 1000f:F3} mm/s, sleeping {rb.IsSleeping}");
        Assert.True(creep < 0.002f, "crept " + creep + " m in 10 s");
        Assert.True(maxSpeed < 0.005f, "jittered at up to " + maxSpeed + " m/s");

        // Let go of the brakes: it rolls away.
        foreach (var w in wheels)
        {
            w.BrakeTorque = 0f;
            w.MotorTorque = 0f;
        }

        // A body held still for ten seconds may be asleep, so it is woken to make sure the
        // released brakes take effect. On 12° gravity gives roughly 2 m/s², which leaves ample
        // margin over 1 m/s after 2 s.
        rb.WakeUp();
        Steps(100);
        Assert.True(rb.Velocity.Length() > 1f, "rolls off once released: " + rb.Velocity);
    }

    [Fact]
    public void WheelInTheAirHangsAtFullTravel()
    {
        var (rb, wheels) = Vehicle(new Vector3(0, 50, 0), 1500f, 2, 35000f, 4500f);
        // Without gravity the body stays at 50 m. Falling for two steps would already move it
        // about a centimetre and spoil the comparison to three decimals.
        rb.UseGravity = false;
        Steps(2);
        Assert.False(wheels[0].IsGrounded);
        Assert.False(wheels[0].GetGroundHit(out _));
        wheels[0].GetWorldPose(out var p, out _);
        Assert.Equal(50f - 0.5f - 0.3f, p.Y, 3);
    }

    /// <summary>
    /// A 12 t truck rolls over a fallen 15 kg road sign, coasting or with its wheels spinning on it. The sign may be
    /// dragged or thrown back by the tyre, never faster than the tyre's surface, and never pushed through the ground.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f)]
    [InlineData(2f, 2f, 0f)]
    [InlineData(6f, 3f, 3000f)]
    public void ALightBodyUnderAHeavyWheel_IsNeverFlung(float forward, float sideways, float motorTorque)
    {
        Ground(1000f);
        var (rb, wheels) = Vehicle(new Vector3(0, 1.3f, 0), 12000f, 3, 250000f, 25000f);
        Steps(50);
        var sign = new SceneObject("Sign");
        // A quarter turn about Z lays the 2.6 m side along X. Half the 0.4 m thickness puts the
        // centre at 0.2 m, so the sign lies on the ground across the path of the wheels at x =
        // 1.1, with its near edge 0.5 m ahead of the front tyre.
        sign.Transform.SetPositionAndRotation(new Vector3(1.1f, 0.2f, 3.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        sign.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2.6f, 0.4f);
        var signBody = sign.AddComponent<Rigidbody>();
        signBody.Mass = 15f;
        signBody.AngularDrag = 2f;
        Steps(20);
        rb.Velocity = new Vector3(sideways, 0, forward);
        foreach (var w in wheels)
        {
            w.MotorTorque = motorTorque;
        }

        float fastest = 0f;
        // Starts from a bound on the truck's own speed, since forward + sideways is at least the
        // length of the two combined, and is raised below whenever a tyre's surface runs faster.
        float tyre = forward + sideways;
        bool underWheel = false;
        for (int i = 0; i < 300; i++)
        {
            Steps(1);
            fastest = MathF.Max(fastest, signBody.Velocity.Length());
            foreach (var w in wheels)
            {
                // Rpm times circumference over 60 is the surface speed: 60 rpm on a 0.5 m radius
                // gives 3.14 m/s.
                tyre = MathF.Max(tyre, MathF.Abs(w.Rpm) * 2f * MathF.PI * w.Radius / 60f);
                underWheel |= w.GetGroundHit(out var hit) && hit.Collider!.Name == "Sign";
            }

            Assert.True(sign.Transform.Position.Y > -0.1f, "pushed into the ground at step " + i + ": " + sign.Transform.Position);
        }

        // Without this the speed limits could pass merely because the truck missed the sign.
        Assert.True(underWheel, "the sign never got under a wheel");
        output.WriteLine($"sign at most {fastest:0.0} m/s, tyres at most {tyre:0.0} m/s; it lies at {sign.Transform.Position}");
        Assert.True(fastest <= (tyre * 1.1f) + 1f, $"the sign reached {fastest} m/s, the tyres only {tyre} m/s");
        if (motorTorque == 0f)
        {
            Assert.True(fastest < 5f, "coasting over it threw it at " + fastest + " m/s");
        }
    }
}
