using System.Text.RegularExpressions;

namespace TaigaHaul.Tests;

/// <summary>Two launches of the game playing the same level headless end in the same physics state, bit for bit.</summary>
public sealed partial class HeadlessReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Career level 7 starts with logs lying loose on the truck's bed: many contacts settling at once.</summary>
    [Fact]
    public void TwoLaunches_OfALevelWithALoadedTruck_EndInTheSamePhysicsState()
    {
        var first = Run("first");
        var second = Run("second");
        Assert.True(first.Steps >= 400, "only " + first.Steps + " physics steps ran");
        Assert.Equal(first, second);
    }

    private (long Steps, string Digest) Run(string name)
    {
        var (code, output) = WindowSmokeTests.RunGame("--headless", "--frames", "600", "--scene", "game", "--level", "7", "--data-dir", Path.Combine(_dir, name));
        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        var m = Summary().Match(output);
        Assert.True(m.Success, "no physics summary in the output:\n" + output);
        return (long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value);
    }

    [GeneratedRegex(@"(\d+) physics steps, \d+ bodies, digest ([0-9a-f]{16})")]
    private static partial Regex Summary();
}
