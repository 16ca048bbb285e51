using TaigaHaul.Engine.Raylib.Tests.Rendering;
using TaigaHaul.Engine.Raylib.UI;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Tests.UI;

/// <summary>The UI's shared texture pages: where pictures land and what the border round each one holds.</summary>
public sealed class UiAtlasTests(GpuWindowFixture window) : IClassFixture<GpuWindowFixture>
{
    /// <summary>
    /// A 3×2 picture reads back as written, and the pixels beside it repeat its edge (what a clamped texture gives a
    /// bilinear sample at the rim), not its neighbour's colour.
    /// </summary>
    [GpuFact]
    public void PictureReadsBackWithItsEdgesRepeatedAroundIt()
    {
        Assert.True(window.IsReady, "no window");
        using var atlas = new UiAtlas();
        var red = Solid(5, 5, 255, 0, 0);
        atlas.Add(red, 5, 5);
        byte[] px = new byte[3 * 2 * 4];
        for (int i = 0; i < 6; i++)
        {
            px[i * 4] = (byte)(40 * i);
            px[(i * 4) + 1] = 200;
            px[(i * 4) + 3] = 255;
        }

        var p = atlas.Add(px, 3, 2)!.Value;
        var image = RL.Raylib.LoadImageFromTexture(p.Texture);
        try
        {
            int Red(int x, int y) => RL.Raylib.GetImageColor(image, x, y).R;
            int x0 = (int)p.Rect.X, y0 = (int)p.Rect.Y;
            for (int y = 0; y < 2; y++)
            {
                for (int x = 0; x < 3; x++)
                {
                    Assert.Equal(40 * (x + (3 * y)), Red(x0 + x, y0 + y));
                }
            }

            Assert.Equal(0, Red(x0 - 1, y0));
            Assert.Equal(80, Red(x0 + 3, y0));
            Assert.Equal(120, Red(x0 - 1, y0 + 2));
            Assert.Equal(200, Red(x0 + 3, y0 + 2));
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pictures never share pixels (borders included), stay inside their page, a full page starts a new one, and one larger than a page is refused.</summary>
    [GpuFact]
    public void PicturesDoNotOverlapAndSpillOntoANewPage()
    {
        Assert.True(window.IsReady, "no window");
        using var atlas = new UiAtlas();
        var placed = new List<UiAtlas.Picture>();
        var rng = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            int w = rng.Next(1, 400), h = rng.Next(1, 400);
            placed.Add(atlas.Add(Solid(w, h, 1, 2, 3), w, h)!.Value);
        }

        Assert.True(placed.Select(p => p.Texture.Id).Distinct().Count() >= 2, "60 pictures of up to 400 px fill more than one page");
        for (int i = 0; i < placed.Count; i++)
        {
            var a = placed[i].Rect;
            Assert.True(a.X >= 2 && a.Y >= 2 && a.X + a.Width + 2 <= UiAtlas.PageSize && a.Y + a.Height + 2 <= UiAtlas.PageSize, "picture " + i + " leaves its page");
            for (int j = i + 1; j < placed.Count; j++)
            {
                var b = placed[j].Rect;
                bool apart = placed[i].Texture.Id != placed[j].Texture.Id
                    || a.X + a.Width + 2 <= b.X - 2 || b.X + b.Width + 2 <= a.X - 2 || a.Y + a.Height + 2 <= b.Y - 2 || b.Y + b.Height + 2 <= a.Y - 2;
                Assert.True(apart, "pictures " + i + " and " + j + " overlap");
            }
        }

        Assert.Null(atlas.Add(Solid(UiAtlas.PageSize, 4, 0, 0, 0), UiAtlas.PageSize, 4));
    }

    private static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            px[i * 4] = r;
            px[(i * 4) + 1] = g;
            px[(i * 4) + 2] = b;
            px[(i * 4) + 3] = 255;
        }

        return px;
    }
}
