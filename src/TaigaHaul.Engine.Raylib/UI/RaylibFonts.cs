using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace TaigaHaul.Engine.Raylib.UI;

/// <summary>
/// The UI's fonts: the system's own sans-serif (DejaVu Sans through fontconfig on Linux, Segoe UI or Arial on
/// Windows and macOS), rasterised at a ladder of pixel sizes as they are first needed so text stays crisp from
/// small labels to big titles; raylib's built-in font is the last fallback. Needs the window to exist.
/// </summary>
public sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    /// <summary>Pixel sizes fonts are rasterised at; a request uses the smallest that is not smaller.</summary>
    private static readonly int[] s_sizes = [14, 18, 22, 28, 36, 46, 60, 78, 100, 130];

    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = [];
    private readonly HashSet<(bool Bold, int Size)> _inAtlas = [];
    private readonly UiAtlas? _atlas;
    private readonly int[] _codepoints;
    private readonly Dictionary<(string Text, float Size, bool Bold), float> _widths = [];
    private byte[] _utf8 = [];
    private bool _disposed;

    public RaylibFonts()
        : this(null)
    {
    }

    /// <summary>Fonts whose glyphs go into <paramref name="atlas"/> when they fit (the UI's own); null keeps each in its own texture.</summary>
    internal RaylibFonts(UiAtlas? atlas)
    {
        _atlas = atlas;
        RegularPath = FindFont(bold: false);
        BoldPath = FindFont(bold: true) ?? RegularPath;
        var cps = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            cps.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            cps.Add(c);
        }

        cps.AddRange("–—‘’“”•…€₽←↑→↓×✓°№".Select(ch => (int)ch));
        _codepoints = [.. cps.Distinct()];
        Log.Info("UI font: " + (RegularPath ?? "built-in (no system font found)") + (BoldPath != RegularPath ? ", bold: " + BoldPath : string.Empty));
    }

    public string? RegularPath { get; }

    public string? BoldPath { get; }

    /// <summary>The font to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        string? path = bold ? BoldPath : RegularPath;
        if (path is null)
        {
            return RL.GetFontDefault();
        }

        int size = s_sizes[^1];
        foreach (int s in s_sizes)
        {
            if (s >= pixelSize - 0.5f)
            {
                size = s;
                break;
            }
        }

        if (_fonts.TryGetValue((bold, size), out var f))
        {
            return f;
        }

        f = RL.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            Log.Warning("UI font: could not load " + path + " at " + size + " px; using the built-in font");
            f = RL.GetFontDefault();
        }
        else if (_atlas is not null && Adopt(_atlas, ref f))
        {
            _inAtlas.Add((bold, size));
        }
        else
        {
            RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }

        _fonts[(bold, size)] = f;
        return f;
    }

    public float Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }

        // Layout measures the same labels every frame; the cache is dropped whole when it grows large.
        if (_widths.TryGetValue((text, fontSize, bold), out float w))
        {
            return w;
        }

        if (_widths.Count > 4096)
        {
            _widths.Clear();
        }

        var font = Get(fontSize, bold);
        w = RL.MeasureTextEx(font, text, fontSize, Spacing(font, fontSize)).X;
        _widths[(text, fontSize, bold)] = w;
        return w;
    }

    public unsafe void Draw(string text, Vector2 position, float pixelSize, bool bold, Color color)
    {
        var font = Get(pixelSize, bold);

        // Encoded into one buffer kept for the purpose: a label whose text changes (a counter, a speed) allocates nothing.
        int length = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < length)
        {
            _utf8 = new byte[Math.Max(length, 256)];
        }

        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        var bytes = _utf8;
        fixed (byte* p = bytes)
        {
            RL.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), pixelSize, Spacing(font, pixelSize), color);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var builtIn = RL.GetFontDefault().Texture.Id;
        foreach (var (key, f) in _fonts)
        {
            if (_inAtlas.Contains(key))
            {
                // The texture is an atlas page, freed with the atlas.
                unsafe
                {
                    RL.UnloadFontData(f.Glyphs, f.GlyphCount);
                    RL.MemFree(f.Recs);
                }
            }
            else if (f.Texture.Id != builtIn)
            {
                RL.UnloadFont(f);
            }
        }

        _fonts.Clear();
        _inAtlas.Clear();
    }

    /// <summary>Moves a font's glyph sheet into the atlas (its glyph rectangles shifted with it); false leaves the font as it was.</summary>
    private static unsafe bool Adopt(UiAtlas atlas, ref Font font)
    {
        int w = font.Texture.Width, h = font.Texture.Height;
        if (w > UiAtlas.MaxSide || h > UiAtlas.MaxSide)
        {
            return false;
        }

        var image = RL.LoadImageFromTexture(font.Texture);
        if (image.Data is null)
        {
            return false;
        }

        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var picture = atlas.Add(new ReadOnlySpan<byte>(image.Data, w * h * 4), w, h);
        RL.UnloadImage(image);
        if (picture is not { } p)
        {
            return false;
        }

        for (int i = 0; i < font.GlyphCount; i++)
        {
            font.Recs[i].X += p.Rect.X;
            font.Recs[i].Y += p.Rect.Y;
        }

        RL.UnloadTexture(font.Texture);
        font.Texture = p.Texture;
        return true;
    }

    /// <summary>The built-in bitmap font needs letter spacing; real fonts carry their own.</summary>
    private static float Spacing(Font font, float size) => font.Texture.Id == RL.GetFontDefault().Texture.Id ? size / 10f : 0f;

    private static string? FindFont(bool bold)
    {
        string? fc = FontConfig(bold ? "DejaVu Sans:style=Bold" : "DejaVu Sans");
        if (fc is not null && (!bold || fc.Contains("Bold", StringComparison.OrdinalIgnoreCase)))
        {
            return fc;
        }

        string win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        string[] candidates = bold
            ? ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", Path.Combine(win, "segoeuib.ttf"), Path.Combine(win, "arialbd.ttf"), "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"]
            : ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf", Path.Combine(win, "segoeui.ttf"), Path.Combine(win, "arial.ttf"), "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"];
        foreach (string c in candidates)
        {
            if (!string.IsNullOrEmpty(c) && File.Exists(c))
            {
                return c;
            }
        }

        return bold ? null : fc;
    }

    /// <summary>How long the fontconfig lookup may take before the bundled candidates are used instead.</summary>
    private const int FontConfigTimeoutMs = 2000;

    /// <summary>Asks fontconfig for a file; null when it is not installed, hangs or finds nothing usable.</summary>
    private static string? FontConfig(string pattern)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            // Read while waiting: a synchronous read blocks until the tool exits, so a hung tool would stall start-up.
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(FontConfigTimeoutMs) || !read.Wait(FontConfigTimeoutMs))
            {
                p.Kill(entireProcessTree: true);
                return null;
            }

            string output = read.Result.Trim();

            string ext = Path.GetExtension(output).ToLowerInvariant();
            return p.ExitCode == 0 && ext is ".ttf" or ".otf" && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or AggregateException)
        {
            return null;
        }
    }
}
