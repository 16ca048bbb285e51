/*
 * Holds the crane's levers at set values, steps the scene and reads back what the rope, arm, boom,
 * joints and sound did. The constructor wires the whole rig while the truck is inactive, then
 * switches it on and runs one frame, so the crane starts with its references in place. Hold
 * presses a lever and sets its value; the following RunFrames call lets the crane act on it.
 * Audio, input and the game manager are static state, so set-up and TearDown reset them to keep
 * one test from leaking into the next.
 */
using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Game.Tests.Towing;

/// <summary>
/// The tow truck's rope crane on a small rig as the map builds it (boom at −22 degrees, arm, rope pair at Y scale 6,
/// two ropes with joints and end points, two hooks), three levers on scrollbar widgets, one physics step a frame.
/// </summary>
public sealed class ManipulatorTests : SceneTest
{
    /// <summary>
    /// At a 0.02 s step the arm travels 0.0078 m a frame; the tests use this to tell a single step
    /// from a stop.
    /// </summary>
    private const float ArmStep = 1.3f * 0.02f * 0.3f;

    private readonly SceneObject _truck;
    private readonly Manipulator _crane;
    private readonly VehicleController _vehicle;

    public ManipulatorTests()
        : base(0.02)
    {
        AudioMixer.Reset();
        AudioMixer.Backend = new NullAudioBackend();
        AudioManager.ResetClassState();
        GameManager.instance = null;
        _truck = new SceneObject("TowTruck");
        // The truck stays inactive until the units, ropes, hooks and levers are assigned, because
        // the crane measures the rope and takes its joints when it starts.
        _truck.SetActive(false);
        _truck.AddComponent<Rigidbody>().IsKinematic = true;
        _vehicle = _truck.AddComponent<VehicleController>();
        _crane = _truck.AddComponent<Manipulator>();
        _crane.craneUnit = Part("Boom", _truck.Transform, new Vector3(0, 2.5f, -2.7f), MathUtil.Euler(-22f, 0f, 0f));
        _crane.handUnit = Part("Arm", _crane.craneUnit, Vector3.Zero, Quaternion.Identity);
        _crane.ropeUnit = Part("Ropes", _crane.handUnit, new Vector3(0, -0.2f, 3.6f), Quaternion.Identity);
        // Setting the world rotation cancels the boom's −22 degrees, so the ropes hang straight
        // down. The rope's length is read from the Y size of its world bounds, which a tilt would
        // change.
        _crane.ropeUnit.Rotation = Quaternion.Identity;
        _crane.ropeUnit.LocalScale = new Vector3(1f, 6f, 1f);
        _crane.leftRope = Rope("LeftRope", -0.45f);
        _crane.rightRope = Rope("RightRope", 0.45f);
        _crane.leftCrook = Part("LeftHook", _truck.Transform, Vector3.Zero, Quaternion.Identity);
        _crane.rightCrook = Part("RightHook", _truck.Transform, Vector3.Zero, Quaternion.Identity);
        _crane.craneScollbar = Lever("Boom");
        _crane.handScrollbar = Lever("Arm");
        _crane.ropeScrollbar = Lever("Rope");
        _truck.SetActive(true);
        RunFrames(1);
    }

    [Fact]
    public void AtStart_TheRopeIsMeasured_ItsJointsTaken_AndTheBoomsPitchKept()
    {
        // The rope mesh is 0.25 m long and its parent is scaled by 6 in Y, which gives 1.5 m.
        Assert.Equal(0.25f * 6f, _crane.meshSize, 3);
        Assert.Same(_crane.leftRope!.GetComponent<ConfigurableJoint>(), _crane.leftRopeConfigurableJoint);
        Assert.Same(_crane.rightRope!.GetComponent<ConfigurableJoint>(), _crane.rightRopeConfigurableJoint);
        // Euler angles read back here in the range 0 to 360, so the pitch of −22 degrees is kept
        // as 338.
        Assert.Equal(338f, _crane.craneDefaultVal, 2);
        Assert.Equal(_crane.leftRope.GetChild(0).Position, _crane.leftCrook!.Position);
        Assert.Equal(_crane.rightRope.GetChild(0).Position, _crane.rightCrook!.Position);
    }

    /// <summary>
    /// A limit blocks one direction only: at 16.2 the rope can't lengthen (lever 0) but shortens to
    /// 16.18, and at 0.99 it can't shorten (lever 1) but lengthens to 1.01. A lever at exactly 0.5
    /// leaves the scale alone.
    /// </summary>
    [Theory]
    [InlineData(16.2f, 0f, false)]
    [InlineData(16.2f, 1f, true)]
    [InlineData(0.99f, 1f, false)]
    [InlineData(0.99f, 0f, true)]
    [InlineData(6f, 0.5f, false)]
    public void TheRope_StopsPastItsLimits_AndMovesBothJointsByAnEighthOfTheChange(float scale, float lever, bool moves)
    {
        _crane.ropeUnit!.LocalScale = new Vector3(1f, scale, 1f);
        // The scale was set directly, so the stored length is brought into line; otherwise the
        // jump from scale 6 would count as part of this frame's change.
        _crane.meshSize = _crane.leftRopeMeshRenderer!.Bounds.Size.Y;
        float before = _crane.meshSize;
        var left = _crane.leftRopeConfigurableJoint!.ConnectedAnchor;
        var right = _crane.rightRopeConfigurableJoint!.ConnectedAnchor;
        Hold(_crane.ropeScrollbar!, lever);
        RunFrames(1);

        float expected = !moves ? scale : lever < 0.5f ? scale + 0.02f : scale - 0.02f;
        Assert.Equal(expected, _crane.ropeUnit.LocalScale.Y, 4);
        Assert.Equal(1f, _crane.ropeUnit.LocalScale.X);
        float h = _crane.leftRopeMeshRenderer.Bounds.Size.Y;
        Assert.Equal(h, _crane.meshSize, 4);
        // Shortening from 16.2 to 16.18 takes 0.005 m off the rope, so the anchor rises by
        // 0.000625 m; a blocked rope leaves it where it was.
        Assert.Equal(left.Y + ((before - h) * 0.125f), _crane.leftRopeConfigurableJoint.ConnectedAnchor.Y, 4);
        Assert.Equal(right.Y + ((before - h) * 0.125f), _crane.rightRopeConfigurableJoint.ConnectedAnchor.Y, 4);
        Assert.Equal(left with { Y = 0f }, _crane.leftRopeConfigurableJoint.ConnectedAnchor with { Y = 0f });

        // The rope lever counts as movement whenever it is held.
        Assert.True(_crane.playSound);
    }

    [Fact]
    public void TheArm_PastItsOuterStopOnlyRetracts_TillBelowTheInnerStop_ThenOnlyExtends()
    {
        var arm = _crane.handUnit!;
        // The arm starts beyond its outer stop. X and Y get uneven values so that the later check
        // can show that only Z is driven.
        arm.LocalPosition = new Vector3(0.1f, 0.2f, 1.05f);
        Hold(_crane.handScrollbar!, 0f);
        RunFrames(5);
        Assert.Equal(1.05f, arm.LocalPosition.Z);
        Assert.False(_crane.playSound, "a stopped arm is no movement");

        Hold(_crane.handScrollbar!, 1f);
        RunFrames(1);
        Assert.Equal(1.05f - ArmStep, arm.LocalPosition.Z, 5);
        // From 1.05 down to −0.46 is about 194 steps of 0.0078 m.
        RunUntil(() => arm.LocalPosition.Z < -0.46f, 10, "the arm retracts below the inner stop");
        float z = arm.LocalPosition.Z;
        // The arm may pass the stop by the step that crosses it, but no further; 1e-4 allows for
        // float rounding.
        Assert.True(z > -0.46f - ArmStep - 1e-4f, "it stops within one step past the stop: " + z);
        RunFrames(5);
        Assert.Equal(z, arm.LocalPosition.Z);
        Assert.Equal(new Vector2(0.1f, 0.2f), new Vector2(arm.LocalPosition.X, arm.LocalPosition.Y));

        Hold(_crane.handScrollbar!, 0f);
        RunFrames(1);
        Assert.Equal(z + ArmStep, arm.LocalPosition.Z, 5);
    }

    [Fact]
    public void TheArmLeverAtExactlyHalf_MovesNothing_ButCountsForTheSound()
    {
        var arm = _crane.handUnit!.LocalPosition;
        // The arm rests at Z 0, between its stops, so a held lever counts as movement even though
        // half way gives no direction. An arm blocked at a stop doesn't count, as the previous
        // test shows.
        Hold(_crane.handScrollbar!, 0.5f);
        RunFrames(3);
        Assert.Equal(arm, _crane.handUnit.LocalPosition);
        Assert.True(_crane.playSound);

        _crane.handScrollbar!.OnPointerUp();
        RunFrames(1);
        Assert.False(_crane.playSound);
    }

    [Fact]
    public void TheBoom_RisesThroughFifteenDegrees_AtMostATenthAndAHalfDegreeAStep()
    {
        var boom = _crane.craneUnit!;
        // The starting pitch is also the lower limit, so lever 1 can't bring the boom down from
        // −22 degrees.
        Hold(_crane.craneScollbar!, 1f);
        RunFrames(10);
        Assert.Equal(-22f, MathUtil.WrapAngle180(boom.LocalEulerAngles.X), 2);

        Hold(_crane.craneScollbar!, 0f);
        float last = -22f;
        // Fifteen degrees at 0.12 a step would take 125 steps; 1500 leave room for a much slower
        // approach to the end.
        for (int i = 0; i < 1500; i++)
        {
            RunFrames(1);
            float pitch = MathUtil.WrapAngle180(boom.LocalEulerAngles.X);
            // A more negative pitch is higher. The boom must not fall back, nor rise by more than
            // 0.12 degrees in a step, with 0.0001 for rounding.
            Assert.True(last - pitch <= 0.1201f && pitch <= last, "step " + i + ": " + last + " → " + pitch);
            last = pitch;
        }

        Assert.InRange(last, -37.01f, -36.5f);
    }

    [Fact]
    public void WithTowModeOnAndNoLeverHeld_TheSoundIsLeftAlone_OtherwiseItStops()
    {
        var sound = SoundManager();
        _vehicle.towOn = true;
        sound.PlaySoundClip("engine", true);
        RunFrames(3);
        Assert.True(sound.source!.IsPlaying, "tow mode on, idle: the sound is not stopped");

        _vehicle.towOn = false;
        RunFrames(1);
        Assert.False(sound.source.IsPlaying, "tow mode off, idle: it is stopped");

        // Held with tow mode on but the tow panel hidden: stopped as well.
        _vehicle.towOn = true;
        sound.PlaySoundClip("engine", true);
        // No game manager is set in this test, so there is no tow panel for the crane to find on
        // show.
        Hold(_crane.handScrollbar!, 0f);
        RunFrames(1);
        Assert.False(sound.source.IsPlaying);
    }

    [Fact]
    public void MovingWithTheTowPanelShown_PlaysTheHydraulicSound()
    {
        var audio = new Forestry.CountingAudio();
        // The counting backend replaces the silent one before the sound manager is built, so that
        // plays can be counted.
        AudioMixer.Backend = audio;
        SoundManager();
        var holder = new SceneObject("GameManager");
        // The holder stays inactive and the instance is assigned by hand; the new towGUI object is
        // active, which makes the panel count as shown.
        holder.SetActive(false);
        var gm = holder.AddComponent<GameManager>();
        GameManager.instance = gm;
        gm.towGUI = new SceneObject("towGUI");
        Hold(_crane.craneScollbar!, 0f);
        RunFrames(2);
        Assert.True(audio.Plays > 0, "the hydraulic sound plays");
    }

    protected override void TearDown()
    {
        GameManager.instance = null;
        Engine.Input.Input.Reset();
    }

    /// <summary>
    /// Presses the lever and sets its value for the next frame. The bar is written as well as the
    /// value so that a later sample of the bar agrees with it; without the pointer press the lever
    /// would not count as held.
    /// </summary>
    private static void Hold(ManipulatorScrollbar lever, float value)
    {
        // As the widget's sample would read from the next frame on.
        lever.OnPointerDown();
        lever.Bar!.Value = value;
        lever.value = value;
    }

    /// <summary>
    /// Builds the manager on an inactive object so that its source and clips are there when it
    /// starts. Each clip has 4000 samples at 8000 a second, half a second of silence.
    /// </summary>
    private static AudioManager SoundManager()
    {
        var root = new SceneObject("AudioManager");
        root.SetActive(false);
        var m = root.AddComponent<AudioManager>();
        m.source = root.AddComponent<AudioSource>();
        m.clips = [new AudioClip("hydraulic", new float[4000], 8000), new AudioClip("engine", new float[4000], 8000)];
        root.SetActive(true);
        return m;
    }

    private static Transform Part(string name, Transform parent, Vector3 at, Quaternion rot)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rot;
        return o.Transform;
    }

    private static ManipulatorScrollbar Lever(string name)
    {
        var o = new SceneObject(name + "Lever");
        o.AddComponent<RectTransform>();
        o.AddComponent<Scrollbar>().SpringBack = true;
        return o.AddComponent<ManipulatorScrollbar>();
    }

    /// <summary>
    /// Needs ropeUnit to be set already, since the rope is its child and takes its scale. RopeEnd
    /// must stay the first child, because the hook checks read child 0. Automatic anchors are off
    /// so that a change in the joint's anchor comes from the crane.
    /// </summary>
    private Transform Rope(string name, float x)
    {
        var rope = Part(name, _crane.ropeUnit!, new Vector3(x, 0f, 0f), Quaternion.Identity);
        rope.SceneObject.AddComponent<MeshFilter>().Mesh = new MeshBuilder().AddCylinder(new Vector3(0, -0.21875f, 0), 0.025f, 0.25f, 5, Color.White, caps: false).ToMesh("Rope");
        rope.SceneObject.AddComponent<MeshRenderer>();
        Part("RopeEnd", rope, new Vector3(0, -0.21875f, 0), Quaternion.Identity);
        var joint = rope.SceneObject.AddComponent<ConfigurableJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = new Vector3(x, 3.4f, 3.6f);
        return rope;
    }
}
