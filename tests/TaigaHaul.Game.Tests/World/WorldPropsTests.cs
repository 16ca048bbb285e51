/*
 * Runs small scene props frame by frame and checks where they end up: the spin of Rotate, the
 * facing of BillboardSprite, the file numbers of TakeScreenshot and the vehicle jump of
 * Teleporter. Each case builds its own scene objects, and those that need a view get a tagged
 * camera from MainCamera. Key and mouse input goes in through Sim and takes effect only when
 * frames are run afterwards, so every input is followed by RunFrames before the result is read.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.World;

/// <summary>The small props: spinning props, camera-facing sprites, the screenshot key and the debug teleport.</summary>
public sealed class WorldPropsTests : SceneTest
{
    public WorldPropsTests()
        : base(0.02)
    {
    }

    [Theory]
    [InlineData(0f, 0f, 1.0, 100f)]
    [InlineData(20f, 30f, 0.9, 90f)]
    [InlineData(-10f, 350f, 2.5, 250f)]
    public void Rotate_TurnsAboutTheWorldVertical_At100DegreesASecond(float pitch, float yaw, double seconds, float turned)
    {
        var o = new SceneObject("Beacon");
        o.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0f);
        var start = o.Transform.Forward;
        var spin = o.AddComponent<Rotate>();
        RunFrames(1);
        // Read after the first frame, so the angle measured below covers only the timed stretch:
        // 0.9 s at 100° a second gives 90°.
        float first = spin.Turned;
        RunSeconds(seconds);
        Assert.Equal(turned, spin.Turned - first, 1);
        // Built from the total angle about world up, including the first frame. With a pitched
        // start, turning about the object's own up axis would give another direction and also
        // change the height checked last.
        var expected = Vector3.Transform(start, MathUtil.AngleAxis(spin.Turned, Vector3.UnitY));
        Assert.True(Vector3.Distance(expected, o.Transform.Forward) < 1e-3f, "turned about world up: " + o.Transform.Forward + " vs " + expected);
        Assert.Equal(start.Y, o.Transform.Forward.Y, 4);
    }

    [Fact]
    public void Rotate_AboutASailsHub_KeepsTheHubAxisStill()
    {
        var o = new SceneObject("Sails");
        o.Transform.Rotation = MathUtil.Euler(0f, 40f, 0f);
        var hub = o.Transform.Forward;
        var spin = o.AddComponent<Rotate>();
        spin.axis = hub;
        var up = o.Transform.Up;
        RunSeconds(0.9);
        Assert.True(Vector3.Distance(hub, o.Transform.Forward) < 1e-3f, "the hub stays put");
        // After 0.9 s the sails have turned about 90°, so old and new up are nearly perpendicular
        // and their dot product is near 0.
        Assert.True(Vector3.Dot(up, o.Transform.Up) < 0.3f, "the sails turned");
    }

    [Fact]
    public void BillboardSprites_TakeTheCamerasFacing_AllParallel_AndTurnOnlyOnceASecond()
    {
        var cam = MainCamera(new Vector3(0f, 5f, -20f), MathUtil.Euler(15f, 10f, 0f));
        var sprites = new[] { new Vector3(-8f, 2f, 0f), new Vector3(0f, 6f, 10f), new Vector3(9f, 1f, 30f) }
            .Select((p, i) =>
            {
                var o = new SceneObject("Sprite " + i);
                o.Transform.Position = p;
                return o.AddComponent<BillboardSprite>().Transform;
            }).ToList();
        RunFrames(1);
        foreach (var s in sprites)
        {
            Assert.True(Vector3.Distance(cam.Forward, s.Forward) < 1e-4f, "parallel to the camera: " + s.Forward);
            var toCamera = Vector3.Normalize(cam.Position - s.Position);
            // Separates the two facing rules: a sprite that looked at the camera's position would
            // give a dot product of 1 here.
            Assert.True(Vector3.Dot(s.Forward, toCamera) < 0.99f, "not pointed at the camera");
        }

        // The camera swings round; the sprites follow at their next second, not before.
        Post(() => cam.Rotation = MathUtil.Euler(0f, 80f, 0f));
        RunSeconds(0.6);
        Assert.True(Vector3.Distance(cam.Forward, sprites[0].Forward) > 0.5f, "not yet turned");
        // Brings the total to 1.1 s since the swing, past the sprites' next turn, whereas the 0.6
        // s before still fell short of it.
        RunSeconds(0.5);
        Assert.All(sprites, s => Assert.True(Vector3.Distance(cam.Forward, s.Forward) < 1e-4f));
    }

    [Fact]
    public void BillboardSprites_WithoutAlign_LookAtTheCamera()
    {
        // A static switch, so it applies to all sprites at once and is set before this one first
        // turns.
        BillboardSprite.alignNotLook = false;
        var cam = MainCamera(new Vector3(0f, 5f, -20f), Quaternion.Identity);
        var o = new SceneObject("Sprite");
        o.Transform.Position = new Vector3(10f, 2f, 5f);
        var sprite = o.AddComponent<BillboardSprite>();
        RunFrames(1);
        var toCamera = Vector3.Normalize(cam.Position - o.Transform.Position);
        Assert.True(Vector3.Distance(toCamera, o.Transform.Forward) < 1e-3f, "looks at the camera: " + o.Transform.Forward);
        Assert.True(o.Transform.Up.Y > 0.9f, "kept upright");
    }

    [Fact]
    public void TakeScreenshot_NumbersFromTheLastOne_SkippingFilesThatExist_InTheDataFolder()
    {
        Directory.CreateDirectory(TakeScreenshot.Folder);
        // The gap at 3 and the file at 4 test both halves of the rule: 3 is the first free number,
        // and after it 4 is taken, so 5 follows.
        foreach (int n in new[] { 1, 2, 4 })
        {
            File.WriteAllBytes(Path.Combine(TakeScreenshot.Folder, "screenshot" + n + ".png"), [1]);
        }

        var shots = new SceneObject("Camera").AddComponent<TakeScreenshot>();
        Assert.StartsWith(Storage.Root, TakeScreenshot.Folder, StringComparison.Ordinal);
        Assert.Equal("screenshot3.png", Path.GetFileName(shots.NextPath()));
        Assert.Equal(3, shots.screenshotCount);
        // No file was written for 3, so it is the advanced counter that moves the search on; the
        // key press below then gets 6.
        Assert.Equal("screenshot5.png", Path.GetFileName(shots.NextPath()));

        // The key, through the controls table: the capture asks for the next free number.
        var asked = new List<string>();
        void Completed(string path, bool ok) => asked.Add(path);
        ScreenCapture.Completed += Completed;
        try
        {
            Sim.TapKey(Key.F9);
            RunFrames(2);
        }
        finally
        {
            // The event is static, so a handler left on it would still be called by captures in
            // later cases.
            ScreenCapture.Completed -= Completed;
        }

        Assert.Equal([Path.Combine(TakeScreenshot.Folder, "screenshot6.png")], asked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Teleporter_InDebugBuildsOnly_PutsTheVehicleOnTheGroundUnderThePointer(bool debug)
    {
        BuildInfo.IsDebugBuild = debug;
        WorldLayers.Setup();
        var ground = new SceneObject("Terrain") { Layer = WorldLayers.Terrain };
        // The box is 1 m thick and centred 0.5 m down, which puts its top face at height 0.
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f), Center = new Vector3(0f, -0.5f, 0f) });
        var house = new SceneObject("House") { Layer = WorldLayers.Buildings };
        house.Transform.Position = new Vector3(0f, 0f, 15f);
        // Spans z = 14 to 16 and is 30 m high. The view ray drops 1 m for every 3 m forward, so it
        // meets the house about 5.3 m up.
        house.AddComponent(new BoxCollider { Size = new Vector3(6f, 30f, 2f), Center = new Vector3(0f, 15f, 0f) });

        var holder = new SceneObject("GameManager");
        // Deactivated before the component is added, so the manager does not start itself; the
        // case sets the instance and the player transform by hand.
        holder.SetActive(false);
        var gm = holder.AddComponent<GameManager>();
        GameManager.instance = gm;
        var car = new SceneObject("Car");
        gm.playerTransform = car.Transform;

        var cam = MainCamera(new Vector3(0f, 10f, 0f), MathUtil.LookRotation(new Vector3(0f, -10f, 30f)));
        var tele = cam.SceneObject.AddComponent<Teleporter>();
        RunFrames(1);
        Assert.Equal(debug, tele.Enabled);

        // The middle of the screen looks along the camera's forward: from 10 m up, direction (0,
        // -10, 30) meets the ground at z = 30.
        Sim.SetMousePosition(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Sim.SetMouseButton(MouseButton.Middle, true);
        RunFrames(2);
        Sim.SetMouseButton(MouseButton.Middle, false);
        if (debug)
        {
            // Through the house (not the terrain layer) to the ground 30 m ahead, 1 m up.
            Assert.Equal(30f, car.Transform.Position.Z, 0);
            Assert.Equal(1f, car.Transform.Position.Y, 2);
        }
        else
        {
            Assert.Equal(Vector3.Zero, car.Transform.Position);
        }
    }

    private static Transform MainCamera(Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.AddComponent<Camera>();
        o.Transform.SetPositionAndRotation(position, rotation);
        return o.Transform;
    }
}
