/*
 * Turns the argument list into a filled CommandLine, or into null with a one-line message. Parse
 * walks the arguments once and sets the properties, with its local function Value fetching the
 * argument after a flag. Checks on flags that conflict or need one another run after the loop, so
 * the order of the flags does not matter. The nullable properties keep "not given" apart from a
 * given value and leave the default to the code that reads them. Program calls Parse first and
 * prints the message and the usage text when it gets null.
 */
using System.Globalization;

namespace TaigaHaul;

/// <summary>The executable's flags, parsed strictly: an unknown or malformed flag is an error.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// The indentation of the closing quotes is cut from the lines, so the options print with two
    /// leading spaces. The ranges and pairings are written out here and again in Parse's checks and
    /// messages, so a changed limit has to be changed in both.
    /// </summary>
    public const string Usage = """
        Usage: TaigaHaul [options]
          --windowed            run in a window
          --fullscreen          run borderless full screen on the current display
          --width N --height N  window size in pixels (320 to 16384)
          --screenshot PATH     save a PNG of the screen after the first frames and exit
          --screenshot-frame N  with --screenshot: take it at frame N instead (a later view)
          --headless            run without a window (with --frames)
          --frames N            with --headless: run N frames of 1/60 s, then quit as a normal quit would
          --scene NAME          start in this scene instead of "menu"
          --data-dir DIR        keep saves, settings and logs under DIR
          --level N             with --scene game: play career level N (0 = free ride)
          --night               start the game scene at night (a developer aid for views)
          --rain                start the game scene in the rain (a developer aid for views)
          --debug               turn on developer aids
          --no-fog              leave the fog of war out of the game scene (comparison shots)
          --camera N            start the game scene in camera mode N, 0 to 9 (a developer aid for views)
          --help                show this text
        """;

    public bool Windowed { get; private set; }

    public bool Fullscreen { get; private set; }

    /// <summary>
    /// Null keeps the saved width. A width or a height alone is enough for DesktopRunner to choose
    /// a window, unless --fullscreen is given.
    /// </summary>
    public int? Width { get; private set; }

    public int? Height { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Null makes DesktopRunner use its own default, frame 30.
    /// </summary>
    public int? ScreenshotFrame { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Null makes a headless run last one frame.
    /// </summary>
    public int? Frames { get; private set; }

    public string Scene { get; private set; } = "menu";

    public string? DataDir { get; private set; }

    /// <summary>
    /// Null leaves the player's progress fields untouched, while 0 selects free ride, so the two
    /// must stay distinct.
    /// </summary>
    public int? Level { get; private set; }

    public bool Debug { get; private set; }

    public bool Night { get; private set; }

    public bool Rain { get; private set; }

    public bool NoFog { get; private set; }

    public int? CameraMode { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Parses the arguments; on failure returns null and sets the error message.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // A failed check leaves this object half filled, but those paths return null, so the
        // caller never sees it. A repeated flag overwrites the earlier value: --width 800 --width
        // 1024 gives 1024.
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so a value that was taken is not read again as a
            // flag. At the end of the list, or before another "--" argument, it returns null and
            // leaves the index alone. A single dash passes: in --level -5 it returns "-5", which
            // the number parse then refuses.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (a)
            {
                case "--windowed":
                    c.Windowed = true;
                    break;
                case "--fullscreen":
                    c.Fullscreen = true;
                    break;
                case "--headless":
                    c.Headless = true;
                    break;
                case "--debug":
                    c.Debug = true;
                    break;
                case "--night":
                    c.Night = true;
                    break;
                case "--rain":
                    c.Rain = true;
                    break;
                case "--no-fog":
                    c.NoFog = true;
                    break;
                // Only sets a flag; the remaining arguments are still checked, so --help followed
                // by an unknown option is an error and not a help request.
                case "--help" or "-h":
                    c.Help = true;
                    break;
                case "--width" or "--height":
                    {
                        string? v = Value();
                        // NumberStyles.None takes bare digits: "640" passes, while "+640", " 640"
                        // and "640.0" fail. A number too large for an int also fails the parse
                        // instead of wrapping round.
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 320 || n > 16384)
                        {
                            error = a + " needs a whole number of pixels from 320 to 16384";
                            return null;
                        }

                        if (a == "--width")
                        {
                            c.Width = n;
                        }
                        else
                        {
                            c.Height = n;
                        }

                        break;
                    }

                case "--camera":
                    {
                        string? v = Value();
                        // No lower bound is needed, because a sign is refused and a parsed number
                        // is therefore 0 or more. The same holds for --level.
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 9)
                        {
                            error = "--camera needs a camera mode from 0 to 9";
                            return null;
                        }

                        c.CameraMode = n;
                        break;
                    }

                case "--frames":
                    {
                        string? v = Value();
                        // Zero does parse, so the lower bound of 1 has to be tested here.
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        {
                            error = "--frames needs a positive whole number";
                            return null;
                        }

                        c.Frames = n;
                        break;
                    }

                case "--level":
                    {
                        string? v = Value();
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 30)
                        {
                            error = "--level needs a career level from 0 to 30";
                            return null;
                        }

                        c.Level = n;
                        break;
                    }

                case "--screenshot-frame":
                    {
                        string? v = Value();
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1_000_000)
                        {
                            error = "--screenshot-frame needs a frame number from 1 to 1000000";
                            return null;
                        }

                        c.ScreenshotFrame = n;
                        break;
                    }

                case "--screenshot":
                    c.ScreenshotPath = Value();
                    // Value lets an empty or blank argument through, as a quoted blank in a shell
                    // would give, so more than null is tested.
                    if (string.IsNullOrWhiteSpace(c.ScreenshotPath))
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }

                    break;
                case "--scene":
                    // A missing value becomes an empty string, which keeps Scene non-null. Whether
                    // the name exists is checked in Program, once the scenes are registered.
                    c.Scene = Value() ?? string.Empty;
                    if (c.Scene.Length == 0)
                    {
                        error = "--scene needs a scene name";
                        return null;
                    }

                    break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(c.DataDir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }

                    break;
                default:
                    error = "unknown option '" + a + "'";
                    return null;
            }
        }

        // From here on the flags are judged together. The first failing check decides the message,
        // so one problem is reported per run.
        if (c.Windowed && c.Fullscreen)
        {
            error = "--windowed and --fullscreen cannot be used together";
            return null;
        }

        if (c.Frames is not null && !c.Headless)
        {
            error = "--frames is only for --headless runs";
            return null;
        }

        // Scene is "menu" unless given, so --level on its own fails here. The comparison is
        // case-sensitive: --scene Game fails as well.
        if (c.Level is not null && c.Scene != "game")
        {
            error = "--level goes with --scene game";
            return null;
        }

        if (c.ScreenshotFrame is not null && c.ScreenshotPath is null)
        {
            error = "--screenshot-frame goes with --screenshot";
            return null;
        }

        if (c.Headless && c.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; leave out --headless";
            return null;
        }

        return c;
    }
}
