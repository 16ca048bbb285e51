/*
 * Takes the winch through its cycle: CanAttach arms it, a click on a zone anchors it, then it
 * pulls, is stopped, or releases when the distance or the vehicle changes. The constructor builds
 * a fresh world for each test, and the fields hold its camera, car, winch, cable and a counter of
 * stop clicks. Zone, ClickAt, Anchor and PlaceWinchAt do the staging: a pulling test anchors
 * first, then moves the car to a chosen distance, and only then steps. Host.Step(0.02) advances
 * one fixed slice where an exact velocity or click count matters, while RunFrames lets input and
 * UI settle.
 */
using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Game.Tests.Towing;

/// <summary>
/// The winch in a small world: a camera looking down +Z, a weightless car whose winch point is its origin, a rope
/// zone 30 m ahead on its own layer and flat ground under it; clicks go through the simulated mouse and the UI.
/// </summary>
public sealed class WinchLogicTests : SceneTest
{
    /// <summary>
    /// These are layer indices, not masks: the winch gets them shifted, so layer 10 becomes bit 1
    /// &lt;&lt; 10. OtherLayer is in neither mask, which makes a zone on it invisible to the winch.
    /// </summary>
    private const int ZoneLayer = 10;
    private const int GroundLayer = 12;
    private const int OtherLayer = 14;

    private readonly NullAudioBackend _audio = new();
    private readonly Camera _camera;
    private readonly Rigidbody _car;
    private readonly WinchLogic _winch;
    private readonly LineRenderer _cable;
    /// <summary>
    /// Counted by a listener on the stop button, so a test can tell a release that raises the click
    /// from StopDragging, which leaves the count alone.
    /// </summary>
    private int _stopClicks;

    public WinchLogicTests()
    {
        // Mixer and audio manager state is static and outlives a test, so it is cleared before
        // this test's backend and manager are put in place.
        AudioMixer.Reset();
        AudioMixer.Backend = _audio;
        AudioManager.ResetClassState();
        GameSettings.Current.Controls.Apply();

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 1.5f, -10f);
        _camera = cam.AddComponent<Camera>();
        _camera.FieldOfView = 60f;

        var ground = new SceneObject("Ground") { Layer = GroundLayer };
        // The box is 1 m thick and centred at -0.5, which puts its top face exactly at y = 0; the
        // heights in the anchor tests are measured from there.
        ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });

        var carObj = new SceneObject("Car");
        carObj.Transform.Position = new Vector3(0f, 1.5f, 0f);
        _car = carObj.AddComponent<Rigidbody>();
        // Without gravity the car's velocity changes only through the winch or the test itself, so
        // the velocity checks can be exact.
        _car.UseGravity = false;
        // This box lies on the straight line from the camera to a zone ahead. The click still
        // reaches the zone because inputMask names the zone layer alone.
        carObj.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f), Center = new Vector3(0f, 0f, -1f) });
        new SceneObject("PlayerWinch", carObj.Transform).Transform.LocalPosition = Vector3.Zero;

        var gmObj = new SceneObject("GameManager");
        // The manager object stays inactive and its instance is assigned by hand; the tests need
        // it only to tell the winch which vehicle is the player's.
        gmObj.SetActive(false);
        GameManager.instance = gmObj.AddComponent<GameManager>();
        GameManager.instance.playerTransform = carObj.Transform;

        var canvas = new SceneObject("HUD").AddComponent<Canvas>();
        var stopObj = new SceneObject("Stop", canvas.Transform);
        stopObj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        var stop = stopObj.AddComponent<Button>();
        stop.OnClick.AddListener(() => _stopClicks++);
        var dragObj = new SceneObject("Drag", canvas.Transform);
        // The pointer really presses this button in one test. Its 200 by 100 rectangle is small
        // enough that a shift of (600, 400) from the centre leaves it.
        dragObj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 10), new Vector2(200, 100));
        dragObj.AddComponent<Image>();
        var drag = dragObj.AddComponent<Button>();

        var winchObj = new SceneObject("Winch");
        _cable = winchObj.AddComponent<LineRenderer>();
        _winch = winchObj.AddComponent<WinchLogic>();
        _winch.inputMask = 1 << ZoneLayer;
        _winch.groundMask = 1 << GroundLayer;
        _winch.stopButton = stop;
        _winch.dragButton = drag;

        var sound = new SceneObject("AudioManager");
        // Kept inactive until the source and clips are filled in, so that they are already there
        // when the manager comes alive.
        sound.SetActive(false);
        var manager = sound.AddComponent<AudioManager>();
        manager.source = sound.AddComponent<AudioSource>();
        // Each clip is 4000 samples at 8000 Hz, half a second of silence. The names matter: they
        // are the keys into AudioManager.sounds.
        manager.clips = [new AudioClip("hydraulic", new float[4000], 8000), new AudioClip("crane", new float[4000], 8000)];
        sound.SetActive(true);
        RunFrames(2);
    }

    /// <summary>
    /// Looked up on each read, so it follows the car. The child sits at local zero, which makes
    /// this equal to the car's own position.
    /// </summary>
    private Vector3 WinchPoint => _car.Transform.Find("PlayerWinch")!.Position;

    /// <summary>
    /// Both clicks aim at the same spot, so the CanAttach call between them is the only difference.
    /// The winch disarms itself on anchoring, and another anchor needs another CanAttach.
    /// </summary>
    [Fact]
    public void ClickWhileNotArmed_DoesNothing_ArmedClickAnchorsOnceAndDisarms()
    {
        var zone = Zone(new Vector3(0f, 0f, 20f), ZoneLayer);
        ClickAt(ZoneFace(zone));
        Assert.False(_winch.Attached);
        Assert.DoesNotContain(Log.Recent, e => e.Message.StartsWith("The Winch's been attached", StringComparison.Ordinal));

        _winch.CanAttach(true);
        ClickAt(ZoneFace(zone));

        Assert.True(_winch.Attached);
        Assert.False(_winch.Armed);
        Assert.Contains(Log.Recent, e => e.Message == "The Winch's been attached to Zone");
        // The zone is centred at z = 20 and is 1 m deep, so the face towards the camera is at 20 -
        // 0.5 = 19.5.
        Assert.Equal(19.5f, _winch.AnchorPoint.Z, 2);

        // The cable runs from the winch point to the anchor, 0.1 m wide.
        Assert.Equal(WinchPoint, _cable.GetPosition(0));
        Assert.Equal(_winch.AnchorPoint, _cable.GetPosition(1));
        Assert.Equal(0.1f, _cable.StartWidth);
        Assert.Equal(0.1f, _cable.EndWidth);
    }

    /// <summary>
    /// Mouse and finger go through the same two situations. A tap swallowed by the UI leaves the
    /// winch armed, so the next tap on the world can still anchor.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ArmedTapOnAUiElement_DoesNotAnchor_OnTheWorldItDoes(bool overUi, bool finger)
    {
        var zone = Zone(new Vector3(0f, 0f, 20f), ZoneLayer);
        var screen = _camera.WorldToScreenPoint(ZoneFace(zone));
        if (overUi)
        {
            var panel = new SceneObject("Panel", SceneObject.FindObjectOfType<Canvas>()!.Transform);
            // The panel is 80 by 80 and starts 40 pixels before the tap point on both axes, which
            // centres it under the tap.
            panel.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(screen.X - 40f, screen.Y - 40f), new Vector2(80f, 80f));
            panel.AddComponent<Image>();
            RunFrames(1);
        }

        _winch.CanAttach(true);
        if (finger)
        {
            // The finger goes down in one frame and up in the next, so press and release are seen
            // separately, as in ClickAt.
            Sim.SetTouch(3, new Vector2(screen.X, screen.Y));
            RunFrames(1);
            Sim.ReleaseTouch(3);
            RunFrames(1);
        }
        else
        {
            ClickAt(ZoneFace(zone));
        }

        Assert.Equal(!overUi, _winch.Attached);
        Assert.Equal(overUi, _winch.Armed);
    }

    /// <summary>
    /// Each row breaks one condition: the first zone is only 29.5 m from the camera but on the
    /// wrong layer, the second is on the right layer but too far. A miss keeps the winch armed.
    /// </summary>
    [Theory]
    [InlineData(OtherLayer, 20f)]
    [InlineData(ZoneLayer, 41f)]
    public void ArmedClickOutsideTheMaskOrBeyond50m_DoesNotAnchor(int layer, float z)
    {
        // The camera stands 10 m behind the car: a face at z 41 is 50.5 m from it.
        var zone = Zone(new Vector3(0f, 0f, z), layer);
        _winch.CanAttach(true);
        ClickAt(ZoneFace(zone));

        Assert.False(_winch.Attached);
        Assert.True(_winch.Armed);
    }

    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, -1f)]
    public void AnchorWithoutGroundWithin3m_IsLowered2Point5(bool groundWithin3m, float anchorY)
    {
        // A zone standing on a 3.5 m pillar has no ground within 3 m of a hit at 1.5 m above its base.
        float baseY = groundWithin3m ? 0f : 3.5f;
        var zone = Zone(new Vector3(0f, baseY, 20f), ZoneLayer);
        var aim = ZoneFace(zone);
        // The pillar case raises the hit to y = 5, well above the camera's own height, so the
        // camera is turned to put the aim point in the middle of the view.
        _camera.Transform.LookAt(aim);
        _winch.CanAttach(true);
        ClickAt(aim);

        Assert.True(_winch.Attached);
        // On the ground the hit at 1.5 stays. On the pillar it is at 3.5 + 1.5 = 5, too far above
        // the ground, and drops by 2.5 to 2.5, which is baseY - 1.
        Assert.Equal(baseY + anchorY, _winch.AnchorPoint.Y, 2);
        Assert.Equal(!groundWithin3m, Log.Recent.Any(e => e.Message == "Correction"));
    }

    /// <summary>
    /// The limit itself still pulls; only a shorter cable lets go. At 2.9 m the release comes
    /// through the stop button, one click, within the same step and before any velocity is given.
    /// </summary>
    [Theory]
    [InlineData(2.9f, false)]
    [InlineData(3.0f, true)]
    public void HoldingPullInside3m_ReleasesAtOnce_At3mPulls(float distance, bool pulls)
    {
        Anchor();
        PlaceWinchAt(_winch.AnchorPoint - new Vector3(0f, 0f, distance));

        Sim.SetKey(Key.T, true);
        Host.Step(0.02);

        Assert.Equal(pulls, _winch.Attached);
        Assert.Equal(pulls ? 0 : 1, _stopClicks);
        Assert.Equal(pulls ? 0.8f : 0f, _car.Velocity.Z, 3);
    }

    /// <summary>
    /// No pull key is held, so distance alone decides. Exactly 50 m still holds and 50.1 m releases
    /// with one stop click.
    /// </summary>
    [Fact]
    public void DrivingAwayPast50m_ReleasesWithoutPulling()
    {
        Anchor();
        PlaceWinchAt(_winch.AnchorPoint - new Vector3(0f, 0f, 50f));
        Host.Step(0.02);
        Assert.True(_winch.Attached);
        Assert.Equal(0, _stopClicks);

        PlaceWinchAt(_winch.AnchorPoint - new Vector3(0f, 0f, 50.1f));
        Host.Step(0.02);

        Assert.False(_winch.Attached);
        Assert.Equal(1, _stopClicks);
    }

    [Fact]
    public void WhilePulling_VelocityIsSetTo0Point8AlongTheCableEveryStep()
    {
        Anchor();
        // The offset (12, 0, -16) makes a 20 m cable, so the first pull points along (-0.6, 0,
        // 0.8) and gives a velocity of about (-0.48, 0, 0.64).
        PlaceWinchAt(_winch.AnchorPoint + new Vector3(12f, 0f, -16f));
        Sim.SetKey(Key.T, true);
        // The kicks are fast, zero and opposed to the cable. If the pull added to the velocity
        // instead of replacing it, the length would not come back to 0.8 each time.
        Vector3[] kicks = [new(5f, 3f, -7f), Vector3.Zero, new(-20f, 0f, 40f)];
        foreach (var kick in kicks)
        {
            _car.Velocity = kick;
            Host.Step(0.02);
            // Taken after the step, when the car has already moved a little, which is why the
            // direction is compared with a tolerance.
            Vector3 along = Vector3.Normalize(_winch.AnchorPoint - WinchPoint);
            Assert.Equal(0.8f, _car.Velocity.Length(), 2);
            Assert.True(Vector3.Dot(Vector3.Normalize(_car.Velocity), along) > 0.999f, "velocity " + _car.Velocity + " not along the cable " + along);
        }

        // Let go of the key: the car keeps whatever the physics gives it.
        Sim.SetKey(Key.T, false);
        // This step lets the winch notice the released key; the 3 m/s set afterwards would
        // otherwise be overwritten by a last pull.
        Host.Step(0.02);
        _car.Velocity = new Vector3(3f, 0f, 0f);
        Host.Step(0.02);
        Assert.Equal(3f, _car.Velocity.X, 2);
    }

    [Fact]
    public void DragButton_PullsWhilePressed_NotWhileTheMouseOnlyHovers()
    {
        Anchor();
        PlaceWinchAt(_winch.AnchorPoint - new Vector3(0f, 0f, 10f));
        var drag = _winch.dragButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        Sim.SetMousePosition(drag);
        RunFrames(3);
        Assert.False(_winch.Pulling);

        Sim.SetMouseButton(MouseButton.Left, true);
        RunFrames(3);
        Assert.True(_winch.Pulling);

        // The button is still held down here, so it is the pointer leaving the rectangle that ends
        // the pull.
        Sim.SetMousePosition(drag + new Vector2(600f, 400f));
        RunFrames(2);
        Assert.False(_winch.Pulling);
        Sim.SetMouseButton(MouseButton.Left, false);
    }

    [Fact]
    public void InvokeStopButton_ClearsEveryFlagAndRaisesTheClick_StopDraggingDoesNotRaiseIt()
    {
        Anchor();
        // The car starts 19.5 m from the anchor, inside the pulling range, so the held key puts
        // the winch to work before StopDragging has to clear it.
        Sim.SetKey(Key.T, true);
        RunFrames(2);
        _winch.StopDragging();
        Assert.False(_winch.Attached || _winch.Pulling || _winch.Armed);
        Assert.Equal(0, _stopClicks);

        _winch.CanAttach(true);
        _winch.InvokeStopButton();
        Assert.False(_winch.Armed);
        Assert.Equal(1, _stopClicks);
    }

    /// <summary>
    /// One row makes the towing car kinematic, the other hands the player a different vehicle. Both
    /// must end the pull in the next step, even though T is still held.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangingOrParkingTheVehicle_ReleasesTheWinch_SoNothingPullsTheOldOne(bool park)
    {
        Anchor();
        PlaceWinchAt(_winch.AnchorPoint - new Vector3(0f, 0f, 10f));
        Sim.SetKey(Key.T, true);
        Host.Step(0.02);
        Assert.Equal(0.8f, _car.Velocity.Z, 3);

        var other = new SceneObject("Other car");
        other.AddComponent<Rigidbody>().UseGravity = false;
        new SceneObject("PlayerWinch", other.Transform);
        if (park)
        {
            _car.IsKinematic = true;
        }
        else
        {
            GameManager.instance!.playerTransform = other.Transform;
        }

        // Zeroed just before the step, so any speed found afterwards could only have come from the
        // winch.
        _car.Velocity = Vector3.Zero;
        Host.Step(0.02);

        Assert.False(_winch.Attached);
        Assert.Equal(1, _stopClicks);
        Assert.Equal(Vector3.Zero, _car.Velocity);
        // After a change the winch has moved on to the new vehicle's own winch point; after
        // parking it keeps the old one.
        Assert.Same(park ? _car.Transform.Find("PlayerWinch") : other.Transform.Find("PlayerWinch"), _winch.WinchPoint);
    }

    /// <summary>
    /// The looping crane sound runs while nothing is anchored, which catches a winch that would
    /// stop sounds it did not start.
    /// </summary>
    [Fact]
    public void PullPlaysTheHydraulicSound_ItsEndStopsIt_AnIdleWinchLeavesOtherSoundsAlone()
    {
        var audio = AudioManager.instance!;
        audio.PlaySoundClip("crane", true);
        RunFrames(10);
        Assert.True(audio.source!.IsPlaying);

        audio.StopSoundClip();
        Anchor();
        PlaceWinchAt(_winch.AnchorPoint - new Vector3(0f, 0f, 10f));
        Sim.SetKey(Key.T, true);
        Host.Step(0.02);
        Assert.Same(AudioManager.sounds["hydraulic"], AudioManager.currentClip);
        Assert.True(audio.source.IsPlaying);

        Sim.SetKey(Key.T, false);
        Host.Step(0.02);
        Assert.False(audio.source.IsPlaying);
    }

    [Fact]
    public void WithAPad_TheCrosshairLocksOntoATreeInView_AndThePadButtonsArmAnchorAndPull()
    {
        // The tree stands 3 m to the side, so a crosshair that simply stayed in the middle of the
        // screen would fail the distance check below.
        var zone = Zone(new Vector3(3f, 0f, 20f), ZoneLayer);
        var canvas = SceneObject.FindObjectOfType<Canvas>()!;
        var armObj = new SceneObject("Arm", canvas.Transform);
        armObj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(10, 900), new Vector2(100, 60));
        armObj.AddComponent<Image>();
        var cross = new SceneObject("Crosshair", canvas.Transform).AddComponent<RectTransform>();
        var hud = new SceneObject("WinchHud").AddComponent<WinchHud>();
        hud.winch = _winch;
        hud.armButton = armObj.AddComponent<Button>();
        hud.stopButton = _winch.stopButton;
        hud.crosshair = cross;
        RunFrames(2);

        Sim.ConnectGamepad(0);
        Sim.HoldGamepadButton(GamepadButton.LeftBumper, 1);
        RunFrames(2);
        Assert.True(_winch.Armed, "the pad's winch button did not arm the winch");
        var aim = Assert.NotNull(_winch.padAim);
        var expected = _camera.WorldToScreenPoint(zone.Transform.Position + new Vector3(0f, 1.5f, 0f));
        Assert.True(Vector2.Distance(aim, new Vector2(expected.X, expected.Y)) < 2f, "the crosshair aims at " + aim + ", the tree is at " + expected);

        Sim.HoldGamepadButton(GamepadButton.DPadDown, 1);
        RunFrames(2);
        Assert.True(_winch.Attached, "the pad's anchor button did not anchor at the crosshair");
        Assert.Null(_winch.padAim);

        PlaceWinchAt(_winch.AnchorPoint - new Vector3(0f, 0f, 10f));
        Sim.SetGamepadButton(GamepadButton.DPadUp, true);
        RunFrames(3);
        Assert.True(_winch.Pulling);

        // The mouse moved: the crosshair follows the pointer again.
        Sim.SetGamepadButton(GamepadButton.DPadUp, false);
        // Armed again with the pad still the last device used, the crosshair locks on once more;
        // only the mouse movement after that clears padAim.
        _winch.StopDragging();
        _winch.CanAttach(true);
        RunFrames(2);
        Assert.NotNull(_winch.padAim);
        Sim.SetMousePosition(new Vector2(500f, 500f));
        RunFrames(2);
        Assert.Null(_winch.padAim);
    }

    /// <summary>
    /// The position given is the foot of the zone: its box is 1 m wide and deep and rises 3 m from
    /// there. A frame is run so the collider is in the world before anything aims at it.
    /// </summary>
    private SceneObject Zone(Vector3 basePoint, int layer)
    {
        var zone = new SceneObject("Zone") { Layer = layer };
        zone.Transform.Position = basePoint;
        zone.AddComponent(new BoxCollider { Size = new Vector3(1f, 3f, 1f), Center = new Vector3(0f, 1.5f, 0f) });
        RunFrames(1);
        return zone;
    }

    /// <summary>
    /// The middle of the side facing the camera: half of 3 m up and half of 1 m towards -Z.
    /// </summary>
    private static Vector3 ZoneFace(SceneObject zone) => zone.Transform.Position + new Vector3(0f, 1.5f, -0.5f);

    /// <summary>
    /// Move, press and release each get a frame of their own, so the UI knows what is under the
    /// pointer before the button goes down.
    /// </summary>
    private void ClickAt(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        Sim.SetMousePosition(new Vector2(s.X, s.Y));
        RunFrames(1);
        Sim.SetMouseButton(MouseButton.Left, true);
        RunFrames(1);
        Sim.SetMouseButton(MouseButton.Left, false);
        RunFrames(1);
    }

    /// <summary>
    /// Leaves the winch attached to a new zone at about (0, 1.5, 19.5). The mouse is then parked
    /// far from the drag button so that it cannot influence the pull.
    /// </summary>
    private void Anchor()
    {
        var zone = Zone(new Vector3(0f, 0f, 20f), ZoneLayer);
        _winch.CanAttach(true);
        ClickAt(ZoneFace(zone));
        Assert.True(_winch.Attached);
        Sim.SetMousePosition(new Vector2(1900f, 20f));
        RunFrames(1);
    }

    /// <summary>
    /// Moving the car moves the winch point to the same place because the point has no local
    /// offset. The speed is cleared so the next step starts from rest.
    /// </summary>
    private void PlaceWinchAt(Vector3 point)
    {
        _car.Transform.Position = point;
        _car.Velocity = Vector3.Zero;
    }
}
