/*
 * Runs the built game as a child process and judges it by its exit code, output and the files it
 * leaves in a temporary folder. RunGame does the launching, and HeadlessReplayTests uses it too.
 * The screenshot test passes the written file to ReadPng, which undoes the PNG compression and row
 * filters, with Paeth for one of them, to get the size and a colour count.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace TaigaHaul.Tests;

/// <summary>Starts the built game in a real window (a virtual display on CI) and checks what it drew.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and finds no
    /// settings or log from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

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

    [WindowTheory]
    [InlineData("demo")]
    [InlineData("menu")]
    public void Screenshot_HasTheWindowSizeAndIsNotBlank(string scene)
    {
        string png = Path.Combine(_dir, scene + ".png");
        var (code, output) = RunGame("--screenshot", png, "--width", "1280", "--height", "720", "--scene", scene, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.True(File.Exists(png), "no screenshot written:\n" + output);

        var (w, h, colours) = ReadPng(File.ReadAllBytes(png));
        Assert.Equal(1280, w);
        Assert.Equal(720, h);
        Assert.True(colours > 2000, "only " + colours + " distinct colours: the frame looks blank");

        // Read only after RunGame has returned, when the game has exited and its log and settings
        // are on disk.
        string log = File.ReadAllText(Path.Combine(_dir, "data", "state", "taigahaul.log"));
        Assert.Contains("Graphics: ", log);
        Assert.Contains("Gamepad", log);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "config", "settings.json")), "settings are saved at quit");
    }

    [Fact]
    public void NoDisplay_ExitsCleanlyWithAMessage()
    {
        // Outside Linux the test returns early and counts as passed, since the variables removed
        // below are what select a display on Linux.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (code, output) = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--scene", "demo", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(3, code);
        Assert.Contains("no display", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    internal static (int Code, string Output) RunGame(params string[] args) => RunGame(null, args);

    /// <summary>
    /// A null value in env removes that variable from the child, a non-null one sets it, and the
    /// rest is inherited. A run over 90 seconds is killed and gives code -1 with "timed out" in
    /// place of its output.
    /// </summary>
    internal static (int Code, string Output) RunGame(Dictionary<string, string?>? env, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "TaigaHaul.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? [])
        {
            if (v is null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }

        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait. If one were left unread, a talkative child could
        // fill it, block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Decodes an 8-bit RGB or RGBA PNG (what the game writes) and counts its distinct colours.</summary>
    private static (int Width, int Height, int Colours) ReadPng(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so the next
        // one starts 12 + len bytes on.
        while (pos < file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + data[9]) };
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks together form one zlib stream, so they are joined here and
                // decompressed only after the loop.
                idat.Write(data);
            }

            pos += 12 + len;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] bytes = raw.ToArray();
        // Each row is stored as one filter byte plus stride bytes. At 1280 pixels and 4 channels
        // stride is 5120, so row y starts at y * 5121.
        int stride = width * channels;
        // Stays all zero for the first row, which is what PNG filters expect above the image.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var colours = new HashSet<int>();
        for (int y = 0; y < height; y++)
        {
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, (y * (stride + 1)) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above, c the one above left. a
                // must already be decoded, so the row is worked from left to right in place. The
                // byte cast wraps as the format requires: 200 + 100 gives 44.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }

            for (int x = 0; x < width; x++)
            {
                // Packs red, green and blue into one int; alpha is left out, so pixels differing
                // only in alpha count as one colour.
                colours.Add((cur[x * channels] << 16) | (cur[(x * channels) + 1] << 8) | cur[(x * channels) + 2]);
            }

            (prev, cur) = (cur, prev);
        }

        return (width, height, colours.Count);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
