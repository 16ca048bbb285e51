using System.Text;

namespace TaigaHaul.Engine.Input;

/// <summary>
/// Controller mapping lines in the common "GUID,name,a:b0,…,platform:Linux," text form. The game ships a few; the
/// player may add their own in <see cref="UserFileName"/> next to the settings. Lines from the player's file are
/// checked and bounded before they reach the device layer; a bad line is skipped with a log line.
/// </summary>
public static class GamepadMappings
{
    public const string UserFileName = "gamecontrollerdb.txt";
    public const int MaxLineLength = 1024;
    public const int MaxLines = 2000;
    public const long MaxFileBytes = 512 * 1024;

    /// <summary>Keeps the valid lines of <paramref name="text"/>; comments and blank lines are dropped silently.</summary>
    public static List<string> ParseLines(string text, string source)
    {
        var lines = new List<string>();
        int lineNo = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            if (lines.Count >= MaxLines)
            {
                Core.Log.Warning("Gamepad mappings: " + source + " has more than " + MaxLines + " lines; the rest are ignored");
                break;
            }

            if (IsValidLine(line))
            {
                lines.Add(line);
            }
            else
            {
                Core.Log.Warning("Gamepad mappings: skipped line " + lineNo + " of " + source + " (not a mapping line)");
            }
        }

        return lines;
    }

    /// <summary>Reads the player's own mapping file from the folder, if there is one; an unreadable or oversized file is logged and ignored.</summary>
    public static List<string> LoadUserLines(string folder)
    {
        string path = Path.Combine(folder, UserFileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return [];
            }

            if (info.Length > MaxFileBytes)
            {
                Core.Log.Warning("Gamepad mappings: " + path + " is larger than " + MaxFileBytes + " bytes; ignored");
                return [];
            }

            return ParseLines(File.ReadAllText(path, Encoding.UTF8), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.Log.Warning("Gamepad mappings: cannot read " + path + ": " + e.Message);
            return [];
        }
    }

    /// <summary>A line is a 32-digit hex GUID, a name, and at least one "target:source" pair, all printable ASCII.</summary>
    public static bool IsValidLine(string line)
    {
        if (line.Length is < 40 or > MaxLineLength)
        {
            return false;
        }

        foreach (char ch in line)
        {
            if (ch is < ' ' or > '~')
            {
                return false;
            }
        }

        string[] parts = line.Split(',');
        if (parts.Length < 3 || parts[0].Length != 32 || parts[1].Trim().Length == 0)
        {
            return false;
        }

        foreach (char ch in parts[0])
        {
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }

        int pairs = 0;
        for (int i = 2; i < parts.Length; i++)
        {
            string p = parts[i];
            if (p.Length == 0)
            {
                continue;
            }

            int colon = p.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || colon == p.Length - 1)
            {
                return false;
            }

            pairs++;
        }

        return pairs > 0;
    }
}
