/*
 * Builds a jointed crane under one vehicle object and gives derived tests the means to drive and
 * read it. The constructor clears the static audio and game state first, then Build wires the
 * parts and levers while the vehicle is inactive, wakes it and runs one frame. After that a test
 * holds levers or sets axes, runs frames and reads the joints through Pitch and Yaw. TearDown puts
 * the shared statics back for the next test.
 */
using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Forestry;

namespace TaigaHaul.Game.Tests.Forestry;

/// <summary>
/// A crane chain as the map builds it (column, boom at −40, stick at 100, rotator, two jaws) under a vehicle root,
/// with three levers on scrollbar widgets, one physics step per frame. The joysticks are driven through their
/// named axes as the on-screen sticks publish them.
/// </summary>
public abstract class CraneFixture : SceneTest
{
    protected CraneFixture()
        : base(0.02)
    {
        AudioMixer.Reset();
        AudioMixer.Backend = new NullAudioBackend();
        AudioManager.ResetClassState();
        GameManager.instance = null;
        Vehicle = new SceneObject("Vehicle");
    }

    protected SceneObject Vehicle { get; }

    protected T Build<T, TLever>(Quaternion? vehicleRotation = null)
        where T : CraneManipulator<TLever>, new()
        where TLever : ManipulatorScrollbar, new()
    {
        // The vehicle is turned before the crane wakes, so whatever the crane captures at its
        // start already includes the slope.
        Vehicle.Transform.Rotation = vehicleRotation ?? Quaternion.Identity;
        // Kept inactive until all joints and levers are assigned; waking it earlier would let the
        // crane start with empty references.
        Vehicle.SetActive(false);
        var crane = Vehicle.AddComponent<T>();
        crane.rotTransform = Part("Column", Vehicle.Transform, new Vector3(0, 2f, 0), Quaternion.Identity);
        crane.unit1 = Part("Boom", crane.rotTransform, new Vector3(0, 1.3f, 0), MathUtil.Euler(-40f, 0f, 0f));
        crane.unit2 = Part("Stick", crane.unit1, new Vector3(0, 0, 4.6f), MathUtil.Euler(100f, 0f, 0f));
        crane.unit3 = Part("Rotator", crane.unit2, new Vector3(0, 0, 3.8f), Quaternion.Identity);
        // Set in world space to cancel the 60 degrees of pitch inherited from boom and stick (-40
        // + 100), so the grab hangs level with the vehicle.
        crane.unit3.Rotation = Vehicle.Transform.Rotation;
        crane.unit4_top = Part("JawTop", crane.unit3, new Vector3(0, -0.5f, -0.4f), Quaternion.Identity);
        crane.unit4_bottom = Part("JawBottom", crane.unit3, new Vector3(0, -0.5f, 0.4f), Quaternion.Identity);
        crane.unit1Scroll = Lever<TLever>("Boom");
        crane.unit2Scroll = Lever<TLever>("Stick");
        crane.unit4Scroll = Lever<TLever>("Jaws");
        crane.sensitivity = 1f;
        Vehicle.SetActive(true);
        RunFrames(1);
        return crane;
    }

    protected static void Hold(ManipulatorScrollbar lever, float value)
    {
        // Pressed before the value is set, because an unpressed lever springs back to its middle.
        // The middle is 0.5, so 0 and 1 are the two full deflections.
        lever.OnPointerDown();
        lever.Bar!.Value = value;
    }

    /// <summary>
    /// Wrapped to the signed range, so a boom raised by 40 degrees reads -40 and not 320.
    /// </summary>
    protected static float Pitch(Transform t) => MathUtil.WrapAngle180(t.LocalEulerAngles.X);

    protected static float Yaw(Transform t) => MathUtil.WrapAngle180(t.LocalEulerAngles.Y);

    protected static AudioManager SoundManager()
    {
        var root = new SceneObject("AudioManager");
        // Inactive while the source and clips are assigned, so the manager wakes with both in
        // place.
        root.SetActive(false);
        var m = root.AddComponent<AudioManager>();
        m.source = root.AddComponent<AudioSource>();
        m.clips = [new AudioClip("hydraulic", new float[4000], 8000), new AudioClip("engine", new float[4000], 8000)];
        root.SetActive(true);
        return m;
    }

    /// <summary>A game controller that is only a holder of the crane panel (not woken: no scene to run).</summary>
    protected static SceneObject CranePanel(bool shown)
    {
        var holder = new SceneObject("GameManager");
        holder.SetActive(false);
        var gm = holder.AddComponent<GameManager>();
        // Set by hand, since the holder stays inactive and the controller does not wake to
        // register itself.
        GameManager.instance = gm;
        gm.timberTruckCraneGUI = new SceneObject("timberTruckCraneGUI");
        gm.timberTruckCraneGUI.SetActive(shown);
        return gm.timberTruckCraneGUI;
    }

    protected override void TearDown()
    {
        GameManager.instance = null;
        // A test may have changed the time scale; left at 0 it would freeze later tests.
        Time.TimeScale = 1f;
        Engine.Input.Input.Reset();
    }

    private static Transform Part(string name, Transform parent, Vector3 at, Quaternion rot)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rot;
        return o.Transform;
    }

    private static TLever Lever<TLever>(string name)
        where TLever : ManipulatorScrollbar, new()
    {
        var o = new SceneObject(name + "Lever");
        o.AddComponent<RectTransform>();
        var bar = o.AddComponent<Scrollbar>();
        // Makes the bar return to its middle on release, which the crane reads as no movement.
        bar.SpringBack = true;
        return o.AddComponent<TLever>();
    }
}
