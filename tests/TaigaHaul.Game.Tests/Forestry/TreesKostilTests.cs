/*
 * Builds containers of several sizes, switches them on and inspects what the component hung on
 * each child. The container and its children are turned by odd angles first, so a copy that merely
 * inherited its parent's rotation would miss the upright pose. Rows with one child and none pin
 * that nothing is dressed there.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Forestry;

namespace TaigaHaul.Game.Tests.Forestry;

/// <summary>A trees container dressed when it starts: copies on every child but the last, trunks upright in the world.</summary>
public sealed class TreesKostilTests : SceneTest
{
    [Theory]
    [InlineData(5, 4)]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void EveryChildButTheLast_GetsATrunkAndARopeZone(int children, int dressed)
    {
        var templates = new SceneObject("Templates");
        var log = new SceneObject("TreeLog", templates.Transform);
        var zone = new SceneObject("TreeRopeZone", templates.Transform);
        templates.SetActive(false);
        var container = new SceneObject("Trees");
        // Inactive until log and treeRopeZone are assigned, so the component cannot start without
        // its templates.
        container.SetActive(false);
        container.Transform.Rotation = MathUtil.Euler(0f, 37f, 0f);
        for (int i = 0; i < children; i++)
        {
            var child = new SceneObject("Tree " + i, container.Transform);
            child.Transform.LocalPosition = new Vector3(i * 5f, 0.5f, 2f);
            child.Transform.LocalRotation = MathUtil.Euler(10f * i, 45f * i, 5f);
        }

        var setup = container.AddComponent<TreesKostil>();
        setup.log = log;
        setup.treeRopeZone = zone;
        container.SetActive(true);
        RunFrames(2);

        var upright = MathUtil.Euler(-90f, 0f, 0f);
        for (int i = 0; i < children; i++)
        {
            var child = container.Transform.GetChild(i);
            bool expect = i < dressed;
            Assert.Equal(expect ? 1 : 0, child.Children.Count(c => c.SceneObject.Name == "TreeLog"));
            Assert.Equal(expect ? 1 : 0, child.Children.Count(c => c.SceneObject.Name == "TreeRopeZone"));
            foreach (var copy in child.Children)
            {
                Assert.True(Vector3.Distance(child.Position, copy.Position) < 1e-4f);
                // A quaternion and its negative are the same rotation, hence the absolute value. A
                // dot product above 0.9999 allows a tilt of about 1.6 degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(upright, copy.Rotation)) > 0.9999f, copy.SceneObject.Name + " on " + child.SceneObject.Name + " is turned " + copy.EulerAngles);
            }
        }
    }
}
