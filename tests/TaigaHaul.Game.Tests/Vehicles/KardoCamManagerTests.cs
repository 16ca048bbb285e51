/*
 * Steps the game camera through modes 0 to 9 and checks the mode reached, the parent it hangs on
 * and which camera script stays enabled. Build must come first in a test: it loads the game, fits
 * the mounts, creates the camera with its manager and fills the three fields. Mode 0 is the chase
 * camera, 1 needs the orbit camera, 2 and 3 need the marker components, and 4, 7, 8 and 9 use the
 * mount arrays. Step reaches a wanted mode through ChangeCamera itself.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tests.Control;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Tests.Vehicles;

/// <summary>
/// The camera modes on the small game scene (free ride, the player in the UAZ): every stand-in vehicle carries the
/// cockpit and wheel markers and four mounts, and the manager's arrays hold all nine vehicles' mounts in roster order.
/// </summary>
public sealed class KardoCamManagerTests : GameTest
{
    /// <summary>
    /// One character per mode, with the position as the mode number and '1' for enabled.
    /// </summary>
    private const string All = "1111111111";

    private KardoCamManager _modes = null!;
    private Camera _camera = null!;
    private ChaseCamera _chase = null!;

    /// <summary>
    /// Every row starts in mode 0. Without markers, 1 is followed by 4; with "1100100000" and no
    /// orbit camera, mode 1 is enabled but cannot be offered, so the steps go 4, 0, 4. An empty
    /// list counts as everything enabled.
    /// </summary>
    [Theory]
    [InlineData(All, true, true, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1 })]
    [InlineData("1000000000", true, true, new[] { 0, 0, 0 })]
    [InlineData(All, false, true, new[] { 2, 3, 4, 5 })]
    [InlineData(All, true, false, new[] { 1, 4, 5 })]
    [InlineData(All, false, false, new[] { 4, 5, 6, 7 })]
    [InlineData("1100100000", false, false, new[] { 4, 0, 4 })]
    [InlineData("", true, true, new[] { 1, 2, 3 })]
    public void ChangeCamera_StepsThroughTheEnabledModesTheVehicleOffers(string enabled, bool orbit, bool markers, int[] expected)
    {
        Build(enabled, orbit, markers);
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            _modes.ChangeCamera();
            seen.Add(_modes.cameraChangeCount);
        }

        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The second row enables only mode 2, which needs a marker the vehicle lacks, so it ends like
    /// the row with nothing enabled: no move, and a warning.
    /// </summary>
    [Theory]
    [InlineData("0000000000")]
    [InlineData("0010000000")]
    public void NoEnabledModeTheVehicleCanOffer_KeepsTheCameraAsItIs_AndSaysSo(string enabled)
    {
        Build(enabled, orbit: true, markers: false);
        Vector3 before = _camera.Transform.Position;
        _modes.ChangeCamera();
        _modes.DefaultCamera();
        Assert.Equal(0, _modes.cameraChangeCount);
        Assert.Equal(before, _camera.Transform.Position);
        Assert.True(_chase.Enabled);
        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("no camera mode", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, "CockpitCam")]
    [InlineData(3, "WheelCam")]
    [InlineData(4, "FourthCam")]
    [InlineData(7, "CabinCam")]
    [InlineData(8, "UpCam")]
    [InlineData(9, "RearWheelCam")]
    public void MountedModes_SitOnThePlayerVehiclesOwnMount_ResetLocally_At60Degrees(int mode, string mount)
    {
        Build(All, orbit: true, markers: true);
        // Set away from 60 first, so the later check proves that the mounted mode changes it.
        _camera.FieldOfView = 45f;
        Step(mode);

        // The UAZ is not vehicle 0, the index the save always keeps: the mount is still its own.
        Assert.NotEqual(CarType.UAZ, RosterOrder[PlayerData.currentCar]);
        Assert.Same(Mount(CarType.UAZ, mount), _camera.Transform.Parent);
        Assert.Equal(Vector3.Zero, _camera.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, _camera.Transform.LocalRotation);
        Assert.Equal(KardoCamManager.MountedFieldOfView, _camera.FieldOfView);
        Assert.False(_chase.Enabled);
        Assert.False(_modes.orbitScript!.Enabled);

        // Leaving a mount must also detach the camera, or it would go on riding the vehicle while
        // the chase script steers it.
        _modes.DefaultCamera();
        Assert.Equal(0, _modes.cameraChangeCount);
        Assert.Null(_camera.Transform.Parent);
        Assert.True(_chase.Enabled);
    }

    /// <summary>
    /// These two modes count as steps but move nothing, so the camera stays on the mount mode 4
    /// gave it, with the chase script still off.
    /// </summary>
    [Fact]
    public void ModesFiveAndSix_LeaveTheCameraWhereItWas()
    {
        Build(All, orbit: true, markers: true);
        Step(4);
        RunFrames(3);
        var parent = _camera.Transform.Parent;
        Vector3 local = _camera.Transform.LocalPosition;
        _modes.ChangeCamera();
        Assert.Equal(5, _modes.cameraChangeCount);
        _modes.ChangeCamera();
        Assert.Equal(6, _modes.cameraChangeCount);
        Assert.Same(parent, _camera.Transform.Parent);
        Assert.Equal(local, _camera.Transform.LocalPosition);
        Assert.False(_chase.Enabled);
    }

    [Theory]
    [InlineData(All, true, true, 0)]
    [InlineData("0111111111", true, true, 1)]
    [InlineData("0111111111", false, true, 2)]
    [InlineData("0111111111", false, false, 4)]
    [InlineData("0000000001", false, false, 9)]
    public void DefaultCamera_FromAnyMode_LandsOnTheFirstEnabledAndAvailableMode(string enabled, bool orbit, bool markers, int first)
    {
        Build(enabled, orbit, markers);
        for (int from = 0; from < KardoCamManager.ModeCount; from++)
        {
            // Written directly, without moving the camera, to show that the result depends on what
            // is enabled and available and not on the mode it starts from.
            _modes.cameraChangeCount = from;
            _modes.DefaultCamera();
            Assert.Equal(first, _modes.cameraChangeCount);
        }
    }

    /// <summary>
    /// The camera is a child of the old vehicle when the new one is chosen. It has to come loose,
    /// return to mode 0 and follow the new vehicle.
    /// </summary>
    [Fact]
    public void AVehicleChosenWhileOnAMount_TakesTheCameraOffTheOldVehicle()
    {
        Build(All, orbit: true, markers: true);
        Step(2);
        Gm.ChooseCar(CarType.LoggingTruck);
        RunFrames(2);
        Assert.Equal(0, _modes.cameraChangeCount);
        Assert.Null(_camera.Transform.Parent);
        Assert.Same(Car(CarType.LoggingTruck).Transform, _chase.playerCar);
    }

    [Fact]
    public void TheCockpitIsDrawnFromInsideOnlyInTheCockpitMode()
    {
        Build(All, orbit: true, markers: true);
        var inside = new SceneObject("Interior", Car(CarType.UAZ).Transform);
        inside.SetActive(false);
        var cockpit = Car(CarType.UAZ).SceneObject.AddComponent<CockpitInterior>();
        cockpit.interior = inside;
        Step(2);
        Assert.True(inside.ActiveSelf);
        _modes.ChangeCamera();
        Assert.False(inside.ActiveSelf);
        // The camera is in mode 3 here, so this goes nearly a whole lap round to the cockpit.
        // Release must then hide the interior just as ChangeCamera did.
        Step(2);
        _modes.Release();
        Assert.False(inside.ActiveSelf);
        Assert.Null(_camera.Transform.Parent);
    }

    /// <summary>
    /// The last name has no framing of its own, so the 3, 2, 1 that Build gave the chase camera
    /// stay. The renaming happens before the camera exists, because the name is read at start.
    /// </summary>
    [Theory]
    [InlineData("PlayerUAZ", 5.89f, 2.5f, 0.67f)]
    [InlineData("PlayerKirovets", 9.81f, 6.44f, 3.53f)]
    [InlineData("PlayerLoggingTruck", 11.1f, 7.87f, 3.16f)]
    [InlineData("PlayerMAZLoggingTruck", 12f, 9f, 3.3f)]
    [InlineData("PlayerTowTruck (1)", 13f, 8f, 4.2f)]
    [InlineData("PlayerKRAZ", 3f, 2f, 1f)]
    public void TheChaseCameraStartsWithTheFramingOfTheVehiclesName(string name, float distance, float height, float offset)
    {
        Build(All, orbit: true, markers: true, beforeStart: () => Car(CarType.UAZ).SceneObject.Name = name);
        Assert.Same(Car(CarType.UAZ).Transform, _chase.playerCar);
        Assert.Same(Car(CarType.UAZ).Transform, _modes.target);
        Assert.Equal((distance, height, offset), (_chase.distance, _chase.height, _chase.heightOffset));
    }

    [Fact]
    public void CameraShake_WobblesSmoothlyRoundWhereItStarted()
    {
        Build(All, orbit: true, markers: true);
        var o = new SceneObject("Shaken");
        o.Transform.Position = new Vector3(3f, 4f, 5f);
        var shake = o.AddComponent<CameraShake>();
        // One frame lets the shake note its starting point before the measuring begins.
        RunFrames(1);
        Vector3 last = o.Transform.Position;
        float moved = 0f;
        for (int i = 0; i < 240; i++)
        {
            RunFrames(1);
            Vector3 p = o.Transform.Position;
            Vector3 off = p - shake.initPos;
            Assert.Equal(5f, p.Z);
            // Two radii add up, so on each axis the offset can reach at most their sum; Z is not
            // touched at all.
            Assert.InRange(MathF.Abs(off.X), 0f, shake.bigRadius + shake.smallRadius);
            Assert.InRange(MathF.Abs(off.Y), 0f, shake.bigRadius + shake.smallRadius);
            Assert.True(Vector3.Distance(p, last) < 0.5f, "a wobble, not a jump");
            moved += Vector3.Distance(p, last);
            last = p;
        }

        Assert.Equal(new Vector3(3f, 4f, 5f), shake.initPos);
        Assert.True(moved > 0.5f, "it moves");
    }

    /// <summary>
    /// Switches the wanted mode on without switching others off, then steps until it is reached. A
    /// full lap is the limit, so a mode the vehicle cannot offer ends in a failed check and not in
    /// an endless loop.
    /// </summary>
    private void Step(int mode)
    {
        _modes.enabledCams = [.. Enumerable.Range(0, 10).Select(m => m == mode || _modes.enabledCams[m])];
        for (int i = 0; i < KardoCamManager.ModeCount && _modes.cameraChangeCount != mode; i++)
        {
            _modes.ChangeCamera();
        }

        Assert.Equal(mode, _modes.cameraChangeCount);
    }

    private Transform Mount(CarType type, string name) =>
        Car(type).Transform.Find("Mounts/" + name) ?? throw new InvalidOperationException("no mount " + name);

    /// <summary>Mounts on every vehicle, then the camera object with its manager; one frame runs their Start.</summary>
    private void Build(string enabled, bool orbit, bool markers, Action? beforeStart = null)
    {
        LoadGame(GameRegime.Free);
        foreach (var car in Gm.cars)
        {
            var mounts = new SceneObject("Mounts", car.Transform);
            foreach (var name in new[] { "CockpitCam", "WheelCam", "FourthCam", "CabinCam", "UpCam", "RearWheelCam" })
            {
                var m = new SceneObject(name, mounts.Transform);
                // The offset is not zero, so a camera reset onto the mount stands somewhere other
                // than the vehicle's own origin.
                m.Transform.LocalPosition = new Vector3(name.Length * 0.1f, 1.5f, 0.5f);
            }

            // The mounts exist either way; it is these two components that make modes 2 and 3
            // available.
            if (markers)
            {
                mounts.Transform.Find("CockpitCam")!.SceneObject.AddComponent<KardoCockpitCamera>();
                mounts.Transform.Find("WheelCam")!.SceneObject.AddComponent<KardoWheelCamera>();
            }
        }

        beforeStart?.Invoke();
        var cam = new SceneObject("Main Camera");
        _camera = cam.AddComponent<Camera>();
        _chase = cam.AddComponent<ChaseCamera>();
        _chase.distance = 3f;
        _chase.height = 2f;
        _chase.heightOffset = 1f;
        _modes = cam.AddComponent<KardoCamManager>();
        _modes.useOrbitCamera = orbit;
        _modes.enabledCams = [.. enabled.Select(ch => ch == '1')];
        // The arrays follow RosterOrder, so an index must mean the same vehicle in all of them.
        // WheelCamTransform takes the rear wheel mounts of mode 9, while the "WheelCam" mount
        // belongs to mode 3 through its marker.
        Transform?[] Mounts(string name) => [.. RosterOrder.Select(t => Mount(t, name))];
        _modes.FourthCamTransform = Mounts("FourthCam");
        _modes.CabinaCamTransform = Mounts("CabinCam");
        _modes.UpCamTransform = Mounts("UpCam");
        _modes.WheelCamTransform = Mounts("RearWheelCam");
        // Added after the chase values are set, so its start can either replace them or leave them
        // standing.
        cam.AddComponent<ChaseCameraStart>();
        RunFrames(1);
    }
}
