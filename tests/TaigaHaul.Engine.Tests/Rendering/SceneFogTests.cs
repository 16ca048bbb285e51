using System.Numerics;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Tests.Rendering;

/// <summary>The CPU reading of a map fog (for lines, particles and labels) agrees with how the shaders sample it.</summary>
public sealed class SceneFogTests
{
    /// <summary>
    /// A 2×2 fog over a 20 m map centred on (10, -20): cell (1, 0) is full. Texel centres read their cell, the
    /// middle the mean, beyond the edge the edge cell; the Y coordinate is ignored on the X-Z plane.
    /// </summary>
    [Theory]
    [InlineData(5f, 99f, -25f, 0f)]
    [InlineData(15f, 0f, -25f, 1f)]
    [InlineData(10f, 0f, -20f, 0.25f)]
    [InlineData(40f, 0f, -80f, 1f)]
    [InlineData(15f, 0f, -15f, 0f)]
    public void ReadsTheTextureAsTheShaderSamplesIt(float x, float y, float z, float expected)
    {
        var t = new AlphaTexture(2, 2);
        t.LoadRawTextureData(new byte[] { 0, 255, 0, 0 });
        var fog = new SceneFog(t, new Vector2(10f, -20f), 20f, new Color(0f, 0f, 0f, 1f), false);
        Assert.Equal(expected, fog.At(new Vector3(x, y, z)), 3);
        var onXy = fog with { XyPlane = true };
        Assert.Equal(expected, onXy.At(new Vector3(x, z, y)), 3);
    }

    [Fact]
    public void LaysItsColourOverByTheAmountAndKeepsAlpha()
    {
        var t = new AlphaTexture(1, 1);
        t.LoadRawTextureData(new byte[] { 255 });
        var fog = new SceneFog(t, Vector2.Zero, 10f, new Color(1f, 0f, 0f, 0.5f), false);
        Assert.Equal(new Color(0.5f, 0.5f, 0f, 0.25f), fog.Over(new Color(0f, 1f, 0f, 0.25f), Vector3.Zero));
    }
}
