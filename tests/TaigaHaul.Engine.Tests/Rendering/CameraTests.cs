/*
 * Checks the camera's mapping between world and screen, its view frustum, its per-layer visibility
 * and the choice of the main camera. Each test adds cameras to the empty scene that SceneTest
 * loads, then compares the results with numbers worked out by hand. The pixel tests depend on
 * Screen.Width and Screen.Height, which belong to the whole process, so the class joins the
 * collection that runs one test at a time. World space is left-handed with +Z ahead, and screen y
 * grows downwards.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Tests.Rendering;

[Collection(ProcessWideCollection.Name)]
public class CameraTests : SceneTest
{
    /// <summary>
    /// Moves and turns the camera away from the origin, so a mapping that ignores its position or
    /// rotation cannot pass by luck.
    /// </summary>
    private static Camera MakeCamera(bool ortho = false)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.Transform.Position = new Vector3(3, 4, -10);
        cam.Transform.Rotation = MathUtil.Euler(15f, 20f, 0f);
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldToScreenAndBack_RoundTrips(bool ortho)
    {
        var cam = MakeCamera(ortho);
        // The point is built from the camera's own axes: 40 ahead, 6 right and 3 down. The
        // expected screen depth is therefore 40, the distance along Forward and not the
        // straight-line distance.
        Vector3 world = cam.Transform.Position + (cam.Transform.Forward * 40f) + (cam.Transform.Right * 6f) - (cam.Transform.Up * 3f);
        Vector3 screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0, 1280);
        Assert.InRange(screen.Y, 0, 720);
        Assert.Equal(40f, screen.Z, 3);
        Vector3 back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 0.01f, "came back at " + back + " instead of " + world);

        Ray ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Vector3 toWorld = world - ray.Origin;
        // The cross product of parallel directions is zero, so its length shows how far the ray
        // turns away from the point. Measuring from the ray's own origin makes the check fit both
        // projections.
        Assert.True(Vector3.Cross(ray.Direction, Vector3.Normalize(toWorld)).Length() < 1e-3f, "the ray through the point misses it");
    }

    [Fact]
    public void ScreenAxes_RightIsRightAndUpIsUp()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        Screen.Width = 1280;
        Screen.Height = 720;
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 0, 10)).X > 640f, "+X must show on the right (left-handed world)");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 3, 10)).Y < 360f, "+Y must show above the centre (screen y grows down)");

        // The top-left pixel's ray leans left and up.
        Ray corner = cam.ScreenPointToRay(Vector2.Zero);
        Assert.True(corner.Direction.X < 0 && corner.Direction.Y > 0 && corner.Direction.Z > 0);
    }

    [Fact]
    public void ViewportRect_MapsIntoItsPartOfTheScreen()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The rect holds x, y, width and height as fractions of the screen. On 1280 x 720 its
        // centre is at x = 1280 * (0.5 + 0.25) = 960 and y = 720 * 0.25 = 180, which is in the top
        // half, and its width is 640 pixels.
        cam.Rect = new Vector4(0.5f, 0f, 0.5f, 0.5f);
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(960f, centre.X, 2);
        Assert.Equal(180f, centre.Y, 2);
        Assert.Equal(640, cam.PixelWidth);
    }

    [Fact]
    public void Frustum_KeepsWhatIsInViewAndCullsTheRest()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FarClipPlane = 200f;
        var f = cam.Frustum;
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 50), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, -50), Vector3.One)), "behind the camera");
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 250), Vector3.One)), "beyond the far plane");
        Assert.False(f.Intersects(new Bounds(new Vector3(200, 0, 50), Vector3.One)), "far to the right");
        // The centre of this box is behind the camera, so a test of the centre alone would wrongly
        // drop it.
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, -5), new Vector3(400, 400, 20))), "a big box around the camera");

        // A box straddling the left plane is kept, one just outside it is not.
        float halfWidthAt50 = 50f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * cam.Aspect;
        // Half the view's width at depth 50 is 50 * tan(half the vertical angle) * aspect; PI /
        // 360 halves the degrees and turns them into radians. A 60 degree view at 16:9 gives about
        // 51.3.
        Assert.True(f.Intersects(new Bounds(new Vector3(-halfWidthAt50, 0, 50), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(-halfWidthAt50 - 3f, 0, 50), Vector3.One)));
    }

    [Fact]
    public void LayerCullDistances_AndCullingMaskDecideVisibility()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var d = new float[32];
        // The array has one slot per layer. Layer 8 stops at 30, so the box at 20 shows and the
        // one at 60 does not, while a slot left at zero sets no limit.
        d[8] = 30f;
        cam.LayerCullDistances = d;
        var f = cam.Frustum;
        var near = new Bounds(new Vector3(0, 0, 20), Vector3.One);
        var far = new Bounds(new Vector3(0, 0, 60), Vector3.One);
        Assert.True(cam.IsVisible(near, 8, f));
        Assert.False(cam.IsVisible(far, 8, f));
        Assert.True(cam.IsVisible(far, 0, f), "layer 0 has no cull distance of its own");
        // Clears only the bit of layer 0. The frustum taken earlier still serves, because
        // IsVisible reads the mask from the camera.
        cam.CullingMask = ~(1 << 0);
        Assert.False(cam.IsVisible(near, 0, f));
        // A shorter array is accepted, but the property still gives back 32 entries.
        Assert.Equal(32, new Camera { LayerCullDistances = [1f, 2f] }.LayerCullDistances.Length);
    }

    [Fact]
    public void Main_PrefersTheTaggedCameraAndForgetsDisabledOnes()
    {
        var a = new SceneObject("a").AddComponent<Camera>();
        a.Depth = -1;
        var b = new SceneObject("b") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        SceneObject.Destroy(a.SceneObject);
        // The destroyed camera is checked only after a frame has run. Camera b still exists then,
        // but being disabled it counts neither as Main nor in AllCameras.
        Host.Step();
        Assert.Null(Camera.Main);
        Assert.Empty(Camera.AllCameras);
    }
}
