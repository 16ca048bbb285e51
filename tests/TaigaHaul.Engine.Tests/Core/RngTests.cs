/*
 * Pins SeedOf to fixed 32-bit results, so a name gives the same seed in every process.
 */
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Tests.Core;

public sealed class RngTests
{
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void SeedOf_AName_IsTheSameInEveryLaunch(string name, uint expected) =>
        Assert.Equal(unchecked((int)expected), Rng.SeedOf(name));
}
