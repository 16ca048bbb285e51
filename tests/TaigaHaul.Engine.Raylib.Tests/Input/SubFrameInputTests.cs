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

    [WindowClickFact]
    public void ClickShorterThanAFrame_IsSeenDownForOneFrame()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(320, 240, "TaigaHaul click test");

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

            Assert.True(MouseButtonHook.Installed, "the button hook is not in place");
            var at = RL.Raylib.GetWindowPosition();
            int x = (int)at.X + 160, y = (int)at.Y + 120;
            Xdotool("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");

            // The press and the release are both queued before the next poll.
            var frames = new List<bool>();
            for (int i = 0; i < 6; i++)
            {
                Frame(backend, state);
                frames.Add(state.MouseButtons[0]);
            }

            Assert.Equal(1, frames.Count(d => d));
            Assert.False(frames[^1]);
        }
        finally
        {
            RL.Raylib.CloseWindow();
        }
    }

    [WindowClickFact]
    public void KeyTapShorterThanAFrame_IsSeenDownForOneFrame()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(320, 240, "TaigaHaul key test");
        RL.Raylib.ClearWindowState(RL.ConfigFlags.HiddenWindow);
        try
        {
            var backend = new RaylibInputBackend();
            var state = new RawInputState();
            for (int i = 0; i < 10; i++)
            {
                Frame(backend, state);
            }

            // Keys go to the window under the pointer when no window manager runs.
            var at = RL.Raylib.GetWindowPosition();
            Xdotool("mousemove", ((int)at.X + 160).ToString(CultureInfo.InvariantCulture), ((int)at.Y + 120).ToString(CultureInfo.InvariantCulture), "key", "Return");
            var frames = new List<bool>();
            for (int i = 0; i < 6; i++)
            {
                Frame(backend, state);
                frames.Add(state.Keys[(int)Key.Enter]);
            }

            Assert.Equal(1, frames.Count(d => d));
            Assert.False(frames[^1]);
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
