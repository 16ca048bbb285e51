using System.Diagnostics;
using System.Globalization;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Raylib.Input;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Tests.Input;

/// <summary>A press and a release that both fall between two frames (a touchpad tap, a quick key tap) still count.</summary>
public sealed class SubFrameInputTests
{
    // A press and a release recorded between two polls, and what each later frame reports.
    [Theory]
    [InlineData("down up", "false false false", "true false false")]
    [InlineData("down", "true true", "true true")]
    [InlineData("down up down up", "false false false false", "true false true false")]
    [InlineData("", "true false", "true false")]
    public void EventsBetweenPolls_ShowOneChangePerFrame(string events, string polled, string expected)
    {
        var queue = new MouseButtonEvents();
        foreach (string e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            queue.Record(0, e == "down");
        }

        var seen = polled.Split(' ').Select(p => queue.Next(0, bool.Parse(p)).ToString().ToLowerInvariant());
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void SymbolTable_OfABrokenFile_IsNotTrusted()
    {
        string path = typeof(RL.Raylib).Assembly.Location;
        byte[] notElf = File.ReadAllBytes(path);
        Assert.Null(ElfSymbols.Find(notElf, "GetWindowHandle"));
        byte[] header = [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, .. new byte[58]];
        header[0x28] = 0xF0; // section table past the end
        header[0x3A] = 64;
        header[0x3C] = 3;
        Assert.Null(ElfSymbols.Find(header, "GetWindowHandle"));
    }

    // xdotool sends the press and the release back to back: both are queued before the next poll.
    [WindowClickFact]
    public void ClickShorterThanAFrame_IsSeenDownForOneFrame()
    {
        var frames = FramesAfter(["click", "1"], s => s.MouseButtons[0], hookNeeded: true);
        Assert.Equal(1, frames.Count(d => d));
        Assert.False(frames[^1]);
    }

    [WindowClickFact]
    public void KeyTapShorterThanAFrame_IsSeenDownForOneFrame()
    {
        var frames = FramesAfter(["key", "Return"], s => s.Keys[(int)Key.Enter]);
        Assert.Equal(1, frames.Count(d => d));
        Assert.False(frames[^1]);
    }

    /// <summary>Opens a window, sends the input over its middle (keys go to the window under the pointer when no window manager runs), and reads six frames.</summary>
    private static List<bool> FramesAfter(string[] input, Func<RawInputState, bool> read, bool hookNeeded = false)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(320, 240, "TaigaHaul input test");

        // Window flags outlive a closed window: the other classes' hidden one must not hide this.
        RL.Raylib.ClearWindowState(RL.ConfigFlags.HiddenWindow);
        try
        {
            var backend = new RaylibInputBackend();
            var state = new RawInputState();
            for (int i = 0; i < 10; i++)
            {
                Frame(backend, state);
            }

            Assert.True(!hookNeeded || MouseButtonHook.Installed, "the button hook is not in place");
            var at = RL.Raylib.GetWindowPosition();
            Xdotool(["mousemove", ((int)at.X + 160).ToString(CultureInfo.InvariantCulture), ((int)at.Y + 120).ToString(CultureInfo.InvariantCulture), .. input]);
            var frames = new List<bool>();
            for (int i = 0; i < 6; i++)
            {
                Frame(backend, state);
                frames.Add(read(state));
            }

            return frames;
        }
        finally
        {
            RL.Raylib.CloseWindow();
        }
    }

    private static void Xdotool(params string[] args)
    {
        using var p = Process.Start(WindowClickFactAttribute.XdotoolPath!, args);
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.Equal(0, p.ExitCode);
    }

    private static void Frame(RaylibInputBackend backend, RawInputState state)
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(RL.Color.Black);
        RL.Raylib.EndDrawing();
        state.Clear();
        backend.Poll(state);
    }
}
