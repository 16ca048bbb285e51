/*
 * Pins the conventions for transforms and maths that other code depends on: the signs of yaw and
 * pitch, Euler angles read back from 0 up to 360, and poses composed through parents.
 * TransformTests works on scene objects and on the quaternion helpers, and compares rotations by
 * the angle between them because different Euler triples can mean the same rotation. MathTests
 * covers random ranges, noise and the scalar angle helpers.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations built from sines and cosines rarely land on exact
    /// values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void PositiveYaw_TurnsForwardIntoRight_AndLocalLeftIsNegativeX()
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
        // Yaw 90 turns local +X into world -Z, so three units to the left end up at Z = +3.
        Near(new Vector3(0, 0, 3), o.Transform.TransformPoint(new Vector3(-3, 0, 0)));
    }

    [Fact]
    public void PositivePitch_TiltsForwardDown()
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(30, 0, 0);
        // At 30 degrees of pitch, forward has Y = -sin 30 = -0.5; the limit leaves room for
        // rounding.
        Assert.True(o.Transform.Forward.Y < -0.49f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 135, 300)]
    [InlineData(350, 10, 5)]
    [InlineData(89.5, 200, 15)]
    [InlineData(270.5, 33, 359)]
    [InlineData(0, 359.9, 0)]
    [InlineData(180, 0, 0)]
    public void Euler_RoundTripsAsTheSameRotation_ReadBackIn0To360(float x, float y, float z)
    {
        Quaternion q = MathUtil.Euler(x, y, z);
        Vector3 e = MathUtil.ToEuler(q);
        foreach (float c in new[] { e.X, e.Y, e.Z })
        {
            // The upper bound shuts out 360 itself, which has to read back as 0.
            Assert.InRange(c, 0f, 359.9999f);
        }

        // The read-back triple may differ from the input, so both are turned into rotations and
        // those are compared.
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(e)) < 0.05f, $"({x},{y},{z}) read back as {e}");
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 0, 40)]
    [InlineData(270, 120, 15)]
    public void Euler_AtGimbalEdge_FoldsIntoYawAndKeepsTheRotation(float x, float y, float z)
    {
        Quaternion q = MathUtil.Euler(x, y, z);
        Vector3 e = MathUtil.ToEuler(q);
        // With pitch straight up or down, yaw and roll turn about the same axis. Only their
        // combination can be recovered, so roll reads 0 and yaw carries all of it.
        Assert.Equal(0f, e.Z);
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(e)) < 0.1f, $"read back as {e}");
    }

    /// <summary>
    /// A crane part pitched a little at a time by reading its angles back and writing them again must be able to
    /// pass straight up: a read-back that snaps to 90 over a band wider than one step holds it there for ever.
    /// </summary>
    [Theory]
    [InlineData(0.12f)]
    [InlineData(-0.12f)]
    [InlineData(0.05f)]
    public void Euler_SteppedThroughNinetyByReadBack_PassesIt(float step)
    {
        var o = new SceneObject("stick");
        // Starts three steps before 90 and takes six, so the crossing falls in the middle: with
        // 0.12 it goes from 89.64 to 90.36.
        o.Transform.LocalEulerAngles = new Vector3(90f - (step * 3f), 0f, 0f);
        // Measures pitch from the forward vector, which keeps growing past 90, whereas the Euler
        // read-back folds over there.
        float Pitch() => MathF.Atan2(-o.Transform.Forward.Y, o.Transform.Forward.Z) * MathUtil.Rad2Deg;
        float start = Pitch();
        for (int i = 0; i < 6; i++)
        {
            var e = o.Transform.LocalEulerAngles;
            // Past 90 the same pose reads back with yaw turned by 180 and pitch mirrored: 90.36
            // comes back as 89.64. To keep turning the same way, the step has to change sign.
            bool flipped = MathF.Abs(MathUtil.WrapAngle180(e.Y)) >= 90f;
            o.Transform.LocalEulerAngles = new Vector3(e.X + (flipped ? -step : step), e.Y, e.Z);
        }

        float moved = MathUtil.WrapAngle180(Pitch() - start);
        Assert.True(MathF.Abs(moved - (step * 6f)) < 0.01f, $"moved {moved} degrees in six steps of {step} from {start}");
    }

    [Fact]
    public void Hierarchy_ComposesPoseAndScale_AndSetParentKeepsWorldPose()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled by 2, turned by the yaw onto +X, and added to the parent's 10,
        // giving 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(Vector3.UnitX, child.Transform.Forward);

        // The child takes its world pose over as its new local pose, so nothing moves.
        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // Reattaching has to undo the parent's position, turn and scale: world scale 2 under a
        // parent of scale 2 is local scale 1.
        Near(new Vector3(0, 0, 1), child.Transform.LocalPosition);
        Near(new Vector3(1, 1, 1), child.Transform.LocalScale);

        parent.Transform.Position = new Vector3(0, 5, 0);
        // Only the parent moved; the child follows, still two units along +X from it.
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        // The child's own position is its local origin, so only the added (0, 0, 1) remains.
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vector3(0, 0, 1));
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTarget()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        o.Transform.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void SetParent_RefusesACycle()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        // First swaps the two, so that a hangs under b; the last call would then close a loop and
        // must leave both links as they are.
        b.Transform.SetParent(null);
        a.Transform.SetParent(b.Transform);
        b.Transform.SetParent(a.Transform);
        Assert.Same(b.Transform, a.Transform.Parent);
        Assert.Null(b.Transform.Parent);
    }
}

/// <summary>
/// Covers the random source, the noise and the scalar helpers, none of which needs a scene.
/// </summary>
public sealed class MathTests
{
    [Theory]
    [InlineData(0, 5, 0, 5)]
    [InlineData(-3, 3, -3, 3)]
    [InlineData(7, 7, 7, 7)]
    public void Range_IsInclusiveAtBothEnds(int min, int max, int lo, int hi)
    {
        var rng = new Rng(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, lo, hi);
            seen.Add(v);
        }

        // At most seven values are possible, so 2000 draws from the fixed seed must hit each one,
        // both ends included.
        Assert.Equal(hi - lo + 1, seen.Count);
    }

    [Fact]
    public void SeededRandom_IsRepeatable_AndFloatsStayIn01()
    {
        var a = new Rng(99);
        // Two generators with one seed must stay in step draw for draw.
        var b = new Rng(99);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Value;
            Assert.Equal(v, b.Value);
            Assert.InRange(v, 0f, 1f);
        }
    }

    [Fact]
    public void Perlin_StaysIn01_AndIsSmooth()
    {
        var rng = new Rng(5);
        for (int i = 0; i < 5000; i++)
        {
            float x = rng.Range(-500f, 500f), y = rng.Range(-500f, 500f);
            float n = Perlin.Noise(x, y);
            Assert.InRange(n, 0f, 1f);
            // A step of 0.001 may change the noise by less than 0.01; a jump at a cell border
            // would show here.
            Assert.True(MathF.Abs(n - Perlin.Noise(x + 0.001f, y)) < 0.01f);
        }
    }

    [Theory]
    [InlineData(370, 10)]
    [InlineData(-10, 350)]
    [InlineData(360, 0)]
    [InlineData(-720, 0)]
    public void WrapAngle360(float input, float expected) => Assert.Equal(expected, MathUtil.WrapAngle360(input), 3);

    /// <summary>
    /// From 350 to 10 is +20 across zero, not -340; at exactly half a turn the result is +180.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    public void DeltaAngle_TakesTheShortWay(float a, float b, float expected) => Assert.Equal(expected, MathUtil.DeltaAngle(a, b), 3);

    [Fact]
    public void MoveTowards_NeverOvershoots()
    {
        // A full step would reach 1.4, so the result stops at the target.
        Assert.Equal(1f, MathUtil.MoveTowards(0.9f, 1f, 0.5f));
        Assert.Equal(0.5f, MathUtil.MoveTowards(0f, 1f, 0.5f));
        Assert.Equal(-0.5f, MathUtil.MoveTowards(0f, -1f, 0.5f));
    }
}
