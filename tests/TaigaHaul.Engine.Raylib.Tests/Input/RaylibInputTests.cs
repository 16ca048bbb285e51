/*
 * Checks the gamepad mapping lines bundled with the input layer as plain text, with no window or
 * gamepad.
 */
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Raylib.Input;

namespace TaigaHaul.Engine.Raylib.Tests.Input;

public sealed class RaylibInputTests
{
    [Fact]
    public void BundledMappings_AreAllValidLines_WithUniqueGuidsPerPlatform()
    {
        var lines = RaylibInput.BundledMappings();
        Assert.True(lines.Count >= 8, "bundled lines: " + lines.Count);
        Assert.All(lines, l => Assert.True(GamepadMappings.IsValidLine(l), l));
        // Joins the GUID with what follows "platform:" (9 characters), so one GUID may recur on
        // different platforms.
        var keys = lines.Select(l => l.Split(',')[0] + l[(l.IndexOf("platform:", StringComparison.Ordinal) + 9)..]).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(lines, l => Assert.Contains("a:", l, StringComparison.Ordinal));
    }
}
