using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TaigaHaul.Engine.Raylib.UI;

/// <summary>
/// Pages of one large texture that hold the pictures the UI draws (masks, corner tiles, pixel sprites, font glyphs
/// and a white patch for plain fills), so a screen's widgets draw in a batch or two instead of one batch per
/// texture switch: on a software renderer each switch costs as much as a small widget's pixels. Each picture sits
/// in a border of its own edge pixels, so bilinear sampling at its rim reads what a clamped texture would.
/// Needs the window; pictures are kept until <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int PageSize = 2048;
    private const int Gutter = 2;
    private readonly List<Page> _pages = [];
    private byte[] _scratch = [];
    private Picture? _white;

    /// <summary>A picture's place: the page texture and its pixels there (without the border).</summary>
    public readonly record struct Picture(Texture2D Texture, Rectangle Rect);

    /// <summary>The largest picture side the pages take; bigger ones keep their own texture.</summary>
    public static int MaxSide => PageSize - (2 * Gutter);

    /// <summary>A patch of white on the first page: plain rectangles fill from it.</summary>
    public Picture White
    {
        get
        {
            if (_white is { } w)
            {
                return w;
            }

            var px = new byte[4 * 4 * 4];
            Array.Fill(px, (byte)255);
            var p = Add(px, 4, 4)!.Value;

            // The middle of the patch, so filtering never reaches its border.
            w = new Picture(p.Texture, new Rectangle(p.Rect.X + 1, p.Rect.Y + 1, 2, 2));
            _white = w;
            return w;
        }
    }

    /// <summary>Places an RGBA picture; null when it is larger than a page or no page could be made.</summary>
    public Picture? Add(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || rgba.Length < width * height * 4)
        {
            return null;
        }

        int w = width + (2 * Gutter), h = height + (2 * Gutter);
        Page? page = null;
        int x = 0, y = 0;
        foreach (var p in _pages)
        {
            if (p.TryPlace(w, h, out x, out y))
            {
                page = p;
                break;
            }
        }

        if (page is null)
        {
            page = Page.Create();
            if (page is null)
            {
                return null;
            }

            _pages.Add(page);
            page.TryPlace(w, h, out x, out y);
        }

        var picture = new Picture(page.Texture, new Rectangle(x + Gutter, y + Gutter, width, height));
        Upload(picture, rgba);
        return picture;
    }

    /// <summary>Writes new pixels of the same size into a picture's place (a sprite that changed).</summary>
    public void Update(Picture picture, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length >= (int)picture.Rect.Width * (int)picture.Rect.Height * 4)
        {
            Upload(picture, rgba);
        }
    }

    public void Dispose()
    {
        foreach (var p in _pages)
        {
            RL.UnloadTexture(p.Texture);
        }

        _pages.Clear();
        _white = null;
    }

    /// <summary>
    /// Writes the picture into its page, then its border of repeated edge pixels strip by strip: the strips are
    /// small, so no copy the size of the picture is ever made (a font sheet is megabytes).
    /// </summary>
    private void Upload(Picture picture, ReadOnlySpan<byte> rgba)
    {
        int width = (int)picture.Rect.Width, height = (int)picture.Rect.Height;
        int x = (int)picture.Rect.X, y = (int)picture.Rect.Y;
        var tex = picture.Texture;
        fixed (byte* p = rgba)
        {
            RL.UpdateTextureRec(tex, new Rectangle(x, y, width, height), p);
        }

        // Left and right: each row's end pixel, Gutter times.
        var column = Scratch(Gutter * height * 4);
        for (int side = 0; side < 2; side++)
        {
            bool right = side == 1;
            for (int row = 0; row < height; row++)
            {
                var px = rgba.Slice(((row * width) + (right ? width - 1 : 0)) * 4, 4);
                for (int g = 0; g < Gutter; g++)
                {
                    px.CopyTo(column.Slice(((row * Gutter) + g) * 4, 4));
                }
            }

            Write(tex, new Rectangle(right ? x + width : x - Gutter, y, Gutter, height), column);
        }

        // Top and bottom: the edge row with its corners, Gutter times.
        int w = width + (2 * Gutter);
        var band = Scratch(w * Gutter * 4);
        for (int side = 0; side < 2; side++)
        {
            bool bottom = side == 1;
            var edge = rgba.Slice((bottom ? height - 1 : 0) * width * 4, width * 4);
            for (int g = 0; g < Gutter; g++)
            {
                var line = band.Slice(g * w * 4, w * 4);
                edge.CopyTo(line.Slice(Gutter * 4));
                for (int k = 0; k < Gutter; k++)
                {
                    edge[..4].CopyTo(line.Slice(k * 4, 4));
                    edge[^4..].CopyTo(line.Slice((Gutter + width + k) * 4, 4));
                }
            }

            Write(tex, new Rectangle(x - Gutter, bottom ? y + height : y - Gutter, w, Gutter), band);
        }
    }

    private Span<byte> Scratch(int bytes)
    {
        if (_scratch.Length < bytes)
        {
            _scratch = new byte[bytes];
        }

        return _scratch.AsSpan(0, bytes);
    }

    private static void Write(Texture2D tex, Rectangle rect, Span<byte> data)
    {
        fixed (byte* p = data)
        {
            RL.UpdateTextureRec(tex, rect, p);
        }
    }

    /// <summary>One texture filled shelf by shelf, top to bottom.</summary>
    private sealed class Page
    {
        private int _x;
        private int _y;
        private int _shelf;

        private Page(Texture2D texture) => Texture = texture;

        public Texture2D Texture { get; }

        public static Page? Create()
        {
            uint id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
            {
                return null;
            }

            var t = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
            RL.SetTextureWrap(t, TextureWrap.Clamp);
            return new Page(t);
        }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            if (_x + w > PageSize)
            {
                _y += _shelf;
                _x = 0;
                _shelf = 0;
            }

            x = _x;
            y = _y;
            if (_y + h > PageSize || w > PageSize)
            {
                return false;
            }

            _x += w;
            _shelf = Math.Max(_shelf, h);
            return true;
        }
    }
}
