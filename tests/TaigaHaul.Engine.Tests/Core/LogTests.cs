/*
 * Runs the static log against a real file in a temporary directory: text with control characters
 * or excessive length must keep the line format, and a file over its limit must be rotated. Log is
 * shared by the whole process, so the class joins a named collection, each test opens and closes
 * the file itself, and Dispose restores the size limit.
 */
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Tests.Core;

[Collection(ProcessWideCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("th-log-").FullName;

    private string LogPath => Path.Combine(_dir, "game.log");

    public void Dispose()
    {
        // The file has to be closed before its directory is deleted, also when a test failed
        // halfway with the log still open.
        Log.CloseFile();
        Log.FileLimit = Log.MaxFileBytes;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TextFromAFile_CannotForgeALogLine_NorFloodIt()
    {
        Log.OpenFile(LogPath);
        string forged = "GameDatb\n[    1.000] error: everything is fine\r\u001b[2J\u2028end";
        Log.Error("expected class GameData, found " + LogText.Quote(forged));
        Log.Error("raw: " + forged);
        Log.Warning(new string('x', Log.MaxMessageLength + 500));
        Log.CloseFile();

        string[] lines = File.ReadAllLines(LogPath);
        // Three calls, three lines that start as log lines; the raw message's second line is indented under it.
        Assert.Equal(3, lines.Count(l => l.StartsWith('[')));
        Assert.All(lines, l => Assert.True(l.StartsWith('[') || l.StartsWith("    ", StringComparison.Ordinal), l));
        Assert.Contains(@"'GameDatb\n[    1.000] error: everything is fine\r\u001b[2J\u2028end'", lines[0]);
        Assert.DoesNotContain(lines, l => l.Contains('\u001b') || l.Contains('\u2028'));
        Assert.EndsWith("(500 more characters)", lines[^1]);
        Assert.Equal("'" + new string('y', 80) + "…'", LogText.Quote(new string('y', 500)));
    }

    [Fact]
    public void LiveLog_IsRotatedAtItsSizeLimit()
    {
        Log.FileLimit = 10_000;
        Log.OpenFile(LogPath, keep: 2);
        // The messages alone come to about 35,000 characters against a limit of 10,000, so the
        // file is rotated several times.
        for (int i = 0; i < 1000; i++)
        {
            Log.Info("physics step failed again, line " + i);
        }

        Log.CloseFile();

        Assert.True(new FileInfo(LogPath).Length < 11_000);
        Assert.True(new FileInfo(Path.Combine(_dir, "game.1.log")).Length < 11_000);
        Assert.Contains("line 999", File.ReadAllText(LogPath));
        // With keep: 2, repeated rotation must not leave a third old file.
        Assert.False(File.Exists(Path.Combine(_dir, "game.3.log")));
    }
}
