/*
 * Checks the generated sound table for count, names, lengths, peaks and finite samples, and checks
 * that the looping sounds wrap from the last sample to the first without a jump.
 */
using TaigaHaul.Game.Audio;

namespace TaigaHaul.Game.Tests.Audio;

public sealed class GameSoundsTests
{
    [Fact]
    public void GameSounds_AreAllMade_Audible_AndInRange()
    {
        var all = GameSounds.CreateAll();
        Assert.Equal(11, all.Count);
        foreach (var (name, clip) in all)
        {
            Assert.Equal(name, clip.Name);
            Assert.InRange(clip.Length, 0.05f, 3f);
            // The peak is the largest absolute sample, so a negative swing counts as much as a
            // positive one.
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        }
    }

    [Theory]
    [InlineData(GameSounds.Engine)]
    [InlineData(GameSounds.Hydraulic)]
    [InlineData(GameSounds.Mud)]
    [InlineData(GameSounds.Saw)]
    [InlineData(GameSounds.Rain)]
    public void Loops_HaveNoJumpAtTheSeam(string name)
    {
        var c = GameSounds.CreateAll()[name];
        float seam = MathF.Abs(c.Samples[^1] - c.Samples[0]);
        // Ends up as the largest step between neighbours, not an average: steps of 0.1, 0.4 and
        // 0.2 allow a seam of up to 0.4.
        float typical = 0f;
        for (int i = 1; i < c.Samples.Length; i++)
        {
            typical = Math.Max(typical, MathF.Abs(c.Samples[i] - c.Samples[i - 1]));
        }

        Assert.True(seam <= typical, name + ": seam step " + seam + " is larger than any step inside (" + typical + ")");
    }
}
