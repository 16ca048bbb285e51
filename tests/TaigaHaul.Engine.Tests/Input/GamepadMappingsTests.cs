/*
 * Tests reading of gamepad mapping lines, first from a string and then from the user's file in a
 * directory. Only well-formed lines are kept, in their original text; a file that is missing or
 * too large gives an empty list.
 */
using TaigaHaul.Engine.Input;

namespace TaigaHaul.Engine.Tests.Input;

public sealed class GamepadMappingsTests
{
    private const string Good = "030000005e0400008e02000010010000,Test Pad,a:b0,b:b1,leftx:a0,platform:Linux,";

    [Fact]
    public void ParseLines_KeepsGoodLines_SkipsCommentsAndJunk()
    {
        // Mixes the good line with a comment, a blank line, plain text, an identifier that is too
        // short, and a copy with a control character in the pad's name.
        string text = "# mine\n\n" + Good + "\nnot a mapping\n030000005e04,short,a:b0\n" + Good.Replace("Test", "T\u0001", StringComparison.Ordinal) + "\n";
        var lines = GamepadMappings.ParseLines(text, "test");
        Assert.Equal([Good], lines);
    }

    [Fact]
    public void LoadUserLines_MissingOrOversizedFile_GivesNothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "th-pads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Empty(GamepadMappings.LoadUserLines(dir));
            // One byte over the limit, as each x is written as a single byte.
            File.WriteAllText(Path.Combine(dir, GamepadMappings.UserFileName), new string('x', (int)GamepadMappings.MaxFileBytes + 1));
            Assert.Empty(GamepadMappings.LoadUserLines(dir));
            // Replaces the oversized file under the same name, which shows that this path is
            // really the one being read.
            File.WriteAllText(Path.Combine(dir, GamepadMappings.UserFileName), Good + "\n");
            Assert.Equal([Good], GamepadMappings.LoadUserLines(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
