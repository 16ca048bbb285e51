/*
 * Checks which copies of an instanced mesh are collected for drawing. Each test places copies
 * around a camera at the origin that looks along +Z, then compares the returned count and the
 * matrices written to the list with those expected.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Tests.Rendering;

public class InstancedPropsTests() : SceneTest(hostOnly: true)
{
    [Fact]
    public void CollectVisible_CullsByDistanceAndView()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        var props = new SceneObject("trees").AddComponent<InstancedProps>();
        props.Mesh = MeshBuilder.Box(new Vector3(1, 4, 1), Color.White);
        props.CullDistance = 100f;
        // Places 61 copies from z = -200 to 400. With no limit from the caller, CullDistance keeps
        // z = 0, 10, ... 100, which is 11 copies.
        for (int z = -200; z <= 400; z += 10)
        {
            props.Add(new Vector3(0, 0, z), Quaternion.Identity, Vector3.One);
        }

        var visible = new List<Matrix4x4>();
        int n = props.CollectVisible(cam.Frustum, cam.Transform.Position, float.MaxValue, visible);
        Assert.Equal(n, visible.Count);
        Assert.All(visible, m => Assert.InRange(m.Translation.Z, 0f, 102f));
        Assert.Equal(11, n);

        visible.Clear();
        // The nearer limit wins: 50 from the caller beats the 100 of the props, leaving z = 0 to
        // 50, six copies.
        Assert.Equal(6, props.CollectVisible(cam.Frustum, cam.Transform.Position, 50f, visible));
        Assert.True(RenderWorld.Current!.Props.Contains(props));
    }

    [Fact]
    public void CollectVisible_UsesEachCopysScaleForItsExtent()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var props = new SceneObject("rocks").AddComponent<InstancedProps>();
        props.Mesh = MeshBuilder.Box(Vector3.One, Color.White);

        // Centre just outside the left edge of the view; only the big copy reaches into it.
        float edge = 20f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * cam.Aspect;
        // Both centres are 2 outside the edge. The unit box reaches back only 0.5, the one scaled
        // by 8 reaches 4.
        props.Add(new Vector3(-edge - 2f, 0, 20), Quaternion.Identity, Vector3.One);
        props.Add(new Vector3(-edge - 2f, 0, 20), Quaternion.Identity, new Vector3(8f));
        var visible = new List<Matrix4x4>();
        Assert.Equal(1, props.CollectVisible(cam.Frustum, Vector3.Zero, 1000f, visible));
        Assert.Equal(8f, visible[0].M11, 3);
    }
}
