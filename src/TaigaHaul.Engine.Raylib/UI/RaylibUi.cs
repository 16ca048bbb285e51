/*
 * Draws the UI's images and texts as textured quads, with glyphs, masks, corner tiles and pixel
 * pictures placed in a shared atlas so that neighbouring draws can stay in one batch. Render walks
 * the layers in order; DrawImage picks a shape and DrawText places lines, and most image drawing
 * ends in Quad, which adds a picture's offset on its page. Pictures are made the first time they
 * are drawn and then found again in dictionaries by radius, size or sprite id. The fill clip is
 * state shared between DrawImage and the drawing helpers, and it is set only while one partly
 * filled image is drawn. Textures and fonts need an open window, and Shutdown releases them.
 */
using System.Numerics;
using Raylib_cs;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using EngineColor = TaigaHaul.Engine.Rendering.Color;
using Image = TaigaHaul.Engine.UI.Image;
using Picture = TaigaHaul.Engine.Raylib.UI.UiAtlas.Picture;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace TaigaHaul.Engine.Raylib.UI;

/// <summary>
/// The UI system of the desktop host: lays out and handles pointers like <see cref="UiSystem"/>, and in
/// <see cref="Render"/> draws every active canvas over the 3D view, back to front, with the focus ring on top.
/// The host calls BeginDrawing before systems render and EndDrawing after; add this after the 3D renderer.
/// </summary>
public sealed unsafe class RaylibUi : UiSystem
{
    private static readonly EngineColor s_focusColor = EngineColor.Hex("#ffd23f");
    /// <summary>
    /// Keyed by the rounded mask size, not the drawn size, so small size changes find the same
    /// mask.
    /// </summary>
    private readonly Dictionary<(int Sprite, int Size), Picture> _masks = [];
    private readonly Dictionary<int, Picture> _corners = [];
    private readonly Dictionary<(int Radius, int Width), Picture> _outlines = [];
    /// <summary>
    /// Version is the sprite version whose pixels were last written; a different one makes
    /// PixelPicture write again.
    /// </summary>
    private readonly Dictionary<int, (int Version, Picture Picture)> _pixels = [];
    /// <summary>
    /// Textures made by Upload for pictures the atlas did not take; this class owns them and
    /// unloads them in Shutdown.
    /// </summary>
    private readonly List<Texture2D> _ownTextures = [];
    private readonly UiAtlas _atlas = new();
    /// <summary>
    /// Ids of the pages Place has put pictures on. PixelPicture uses them to tell an atlas picture
    /// from one with its own texture.
    /// </summary>
    private readonly HashSet<uint> _atlasIds = [];
    /// <summary>
    /// In screen pixels; null means no cut.
    /// </summary>
    private UiRect? _clip;
    /// <summary>
    /// Weak keys: an entry does not keep its Text alive and goes away with it.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, LineCache> _lines = [];
    private readonly Dictionary<(SpriteShape Shape, SpriteIcon Icon), Sprite> _upright = [];
    private RaylibFonts? _fonts;

    /// <summary>Graphics drawn in the last frame (for the frame-time overlay and benchmarks).</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>
    /// The first read creates the fonts and, through CreateFonts, also replaces TextMeasurer.
    /// </summary>
    public RaylibFonts Fonts => _fonts ??= CreateFonts();

    public override void BeginFrame()
    {
        if (RL.IsWindowReady())
        {
            // Size and text measurer are set before the base call, so it already works with the
            // current window and the real fonts.
            ScreenSize = new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
            _fonts ??= CreateFonts();
        }

        base.BeginFrame();
    }

    public override void Render()
    {
        // Without a window there is no graphics context, so only the base work runs and no raylib
        // drawing call is made.
        if (!RL.IsWindowReady())
        {
            base.Render();
            return;
        }

        ScreenSize = new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
        base.Render();
        GraphicsDrawn = 0;

        // Plain fills take their white from the atlas too, so they join the textured widgets' batch.
        var white = _atlas.White;
        RL.SetShapesTexture(white.Texture, white.Rect);

        // The ring goes on right after the focused control's own background, so its label, icon and key cap
        // draw over it instead of under it.
        var ringUnder = FocusVisible && Focused is { } focused && Component.IsAlive(focused) ? focused.TargetGraphic : null;
        bool ringDrawn = false;
        var layers = Layers;
        for (int li = 0; li < layers.Count; li++)
        {
            var layer = layers[li];
            float scale = layer.Canvas.ScaleFactor;
            foreach (var g in layer.Graphics)
            {
                // 0.002 is about half of one 8-bit alpha step (1/255 is roughly 0.0039), so what
                // is skipped would hardly show. A skipped graphic does not place the focus ring
                // either.
                if (!g.IsActiveAndEnabled || g.DrawColor.A <= 0.002f)
                {
                    continue;
                }

                switch (g)
                {
                    case Image img:
                        DrawImage(img, scale);
                        break;
                    case Text txt:
                        DrawText(txt, scale);
                        break;
                }

                GraphicsDrawn++;
                if (ReferenceEquals(g, ringUnder))
                {
                    DrawFocusRing();
                    ringDrawn = true;
                }
            }
        }

        // Reached when the target graphic was missing, hidden or transparent; the ring then goes
        // over everything. DrawFocusRing does its own checks, so calling it with nothing focused
        // draws nothing.
        if (!ringDrawn)
        {
            DrawFocusRing();
        }

        // Back to raylib's default shape texture, so shapes drawn after the UI do not sample an
        // atlas page.
        RL.SetShapesTexture(default, default);
    }

    public override void Shutdown()
    {
        foreach (var t in _ownTextures)
        {
            RL.UnloadTexture(t);
        }

        // The cached pictures refer to textures that are being freed, so the caches must be
        // emptied along with them.
        _ownTextures.Clear();
        _masks.Clear();
        _corners.Clear();
        _outlines.Clear();
        _pixels.Clear();
        // Only taken back if it is still ours: another measurer set in the meantime stays, and
        // ours is not left in use after its disposal.
        if (_fonts is not null && ReferenceEquals(TextMeasurer, _fonts))
        {
            TextMeasurer = TextLayout.Approximate;
        }

        // Fonts go before the atlas: for glyph sheets moved into a page they free only the glyph
        // data and leave the texture to the atlas.
        _fonts?.Dispose();
        _fonts = null;
        if (RL.IsWindowReady())
        {
            _atlas.Dispose();
        }

        base.Shutdown();
    }

    /// <summary>
    /// Layout and drawing must measure with the same fonts, or lines would break and align
    /// differently from how they are drawn.
    /// </summary>
    private RaylibFonts CreateFonts()
    {
        var f = new RaylibFonts(_atlas);
        TextMeasurer = f;
        return f;
    }

    /// <summary>
    /// Channels from 0 to 1 become bytes, rounded and then clamped: 0.5 gives 128, and 1.2 gives
    /// 255 instead of wrapping round.
    /// </summary>
    private static Color ToRl(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    private static Rectangle ToRl(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private void DrawImage(Image img, float scale)
    {
        UiRect r = img.Rect.Scaled(scale);
        // Shapes other than rectangles are fitted into a centred square: a 100 by 40 rectangle
        // becomes 40 by 40, moved 30 to the right.
        if (img.PreserveAspect && img.Sprite is { } ps && ps.Shape != SpriteShape.RoundedRect && ps.Shape != SpriteShape.Rect)
        {
            float side = Math.Min(r.Width, r.Height);
            r = new UiRect(r.Center.X - (side / 2f), r.Center.Y - (side / 2f), side, side);
        }

        // Besides skipping what can't be seen, this keeps zero sizes away from the divisions by
        // width and height in Vertex.
        if (r.Width < 0.5f || r.Height < 0.5f)
        {
            return;
        }

        var color = img.DrawColor;
        float border = img.BorderWidth * scale;
        // A border of a quarter pixel or less is dropped here, because DrawOutline would otherwise
        // widen it to a full pixel.
        bool hasBorder = border > 0.25f && img.BorderColor.A > 0f;
        bool clipped = img.Type == ImageType.Filled && img.FillMethod != FillMethod.Radial;
        if (img.Type == ImageType.Filled && img.FillAmount <= 0f)
        {
            return;
        }

        // A radial fill ends here, so it is drawn without a border and without the rectangular
        // fill clip.
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial)
        {
            DrawRadial(img, r, color);
            return;
        }

        // A partly filled bar is cut to its fill by the quads themselves: a scissor would end the batch.
        if (clipped && img.FillAmount < 1f)
        {
            _clip = FillClip(img, r);
        }

        DrawShape(img.Sprite, r, color, scale, img.UvRect);
        if (hasBorder)
        {
            // The border fades with its parents and with the image's tint: alpha 0.5 under an
            // inherited 0.8 and a full tint gives 0.4. A tint alpha above 1 does not strengthen
            // it.
            var bc = img.BorderColor with { A = img.BorderColor.A * img.InheritedAlpha * Math.Min(1f, img.Tint.A) };
            DrawOutline(img.Sprite, r, bc, border, scale);
        }

        // The clip covers both shape and border and must end here, or the next graphic would be
        // cut too. The early returns above all come before it is set.
        _clip = null;
    }

    /// <summary>
    /// Keeps the filled share of the rectangle. With X 10, width 200 and a fill of 0.25, a
    /// horizontal fill keeps 10 to 60, or 160 to 210 from the end. Y grows downwards, so a vertical
    /// fill rises from the bottom unless it is filled from the end.
    /// </summary>
    private static UiRect FillClip(Image img, UiRect r)
    {
        float f = img.FillAmount;
        return img.FillMethod == FillMethod.Horizontal
            ? (img.FillFromEnd ? new UiRect(r.X + (r.Width * (1f - f)), r.Y, r.Width * f, r.Height) : new UiRect(r.X, r.Y, r.Width * f, r.Height))
            : (img.FillFromEnd ? new UiRect(r.X, r.Y, r.Width, r.Height * f) : new UiRect(r.X, r.Y + (r.Height * (1f - f)), r.Width, r.Height * f));
    }

    private void DrawShape(Sprite? sprite, UiRect r, EngineColor color, float scale, UiRect uv)
    {
        var c = ToRl(color);
        switch (sprite?.Shape)
        {
            case null or SpriteShape.Rect:
                Fill(ToRl(r), c);
                break;
            case SpriteShape.RoundedRect:
                {
                    int radius = Radius(sprite.CornerRadius * scale, r);
                    if (radius < 1)
                    {
                        Fill(ToRl(r), c);
                        break;
                    }

                    DrawRounded(Corner(radius), radius, 0, r, c);
                    break;
                }

            case SpriteShape.Pixels:
                {
                    if (PixelPicture(sprite) is { } p)
                    {
                        // The UV rectangle is in fractions of the picture: (0.5, 0, 0.5, 1) on a
                        // 64 by 32 picture takes the right half, 32 by 32 pixels from x 32. The
                        // other shapes ignore it.
                        var source = new Rectangle(uv.X * p.Rect.Width, uv.Y * p.Rect.Height, uv.Width * p.Rect.Width, uv.Height * p.Rect.Height);
                        Quad(p, source, ToRl(r), c);
                    }

                    break;
                }

            default:
                {
                    // A turned arrow or icon draws its upright mask turned: one mask for every heading (the
                    // minimap's arrow takes a new sprite for each 2 degrees).
                    float angle = sprite.Shape is SpriteShape.Arrow or SpriteShape.Icon ? sprite.Angle : 0f;
                    var t = Mask(angle == 0f ? sprite : Upright(sprite), r);
                    if (angle == 0f)
                    {
                        Quad(t, new Rectangle(0, 0, t.Rect.Width, t.Rect.Height), ToRl(r), c);
                    }
                    else
                    {
                        // DrawTexturePro puts the origin at the destination's position and turns
                        // around it, so the centre goes with an origin of half the size. This
                        // bypasses Quad, hence the full page rectangle as the source.
                        var centre = new Rectangle(r.X + (r.Width / 2f), r.Y + (r.Height / 2f), r.Width, r.Height);
                        BeginClip();
                        RL.DrawTexturePro(t.Texture, t.Rect, centre, new Vector2(r.Width / 2f, r.Height / 2f), angle, c);
                        EndClip();
                    }

                    break;
                }
        }
    }

    private void DrawOutline(Sprite? sprite, UiRect r, EngineColor color, float width, float scale)
    {
        var c = ToRl(color);
        int w = Math.Max(1, (int)MathF.Round(width));
        // The ring is drawn inwards from the shape's edge, so the border does not make the circle
        // larger.
        if (sprite?.Shape is SpriteShape.Circle or SpriteShape.Ring)
        {
            float radius = Math.Min(r.Width, r.Height) / 2f;
            BeginClip();
            RL.DrawRing(r.Center, radius - w, radius, 0f, 360f, 72, c);
            EndClip();
            return;
        }

        // The corner radius is kept above the line width. Shapes without a corner radius of their
        // own get width + 1, so a 2-pixel border has 3-pixel corners.
        int rad = sprite?.Shape == SpriteShape.RoundedRect ? Math.Max(w + 1, Radius(sprite.CornerRadius * scale, r)) : w + 1;
        DrawRounded(Outline(rad, w), rad, w, r, c);
    }

    /// <summary>What cannot be cut into quads (a turned mask, a ring) is drawn inside a scissor while a fill clip is on.</summary>
    private void BeginClip()
    {
        // A scissor takes whole pixels, so the position is rounded down and the size up.
        if (_clip is { } k)
        {
            RL.BeginScissorMode((int)MathF.Floor(k.X), (int)MathF.Floor(k.Y), (int)MathF.Ceiling(k.Width), (int)MathF.Ceiling(k.Height));
        }
    }

    /// <summary>
    /// Must see the same clip as the matching BeginClip; changing it in between would leave a
    /// scissor on or end one that never began.
    /// </summary>
    private void EndClip()
    {
        if (_clip is not null)
        {
            RL.EndScissorMode();
        }
    }

    /// <summary>
    /// The picture is plain white, so the tint alone gives the colour.
    /// </summary>
    private void Fill(Rectangle dest, Color c) => Quad(_atlas.White, new Rectangle(0, 0, 2, 2), dest, c);

    /// <summary>One textured quad from a picture (source in the picture's own pixels), cut to the fill clip when one is on.</summary>
    private void Quad(Picture picture, Rectangle source, Rectangle dest, Color c)
    {
        if (_clip is { } k)
        {
            float x0 = MathF.Max(dest.X, k.X), y0 = MathF.Max(dest.Y, k.Y);
            float x1 = MathF.Min(dest.X + dest.Width, k.X + k.Width), y1 = MathF.Min(dest.Y + dest.Height, k.Y + k.Height);
            // Nothing is left inside the clip, or the destination is empty; the latter must be
            // caught before the divisions below.
            if (x1 <= x0 || y1 <= y0 || dest.Width <= 0f || dest.Height <= 0f)
            {
                return;
            }

            // The source is cut in the same proportion as the destination, so the picture is not
            // squeezed. A 64-pixel source on a 128-pixel destination has a factor of 0.5; keeping
            // the first 64 pixels takes 32 from the source.
            float sx = source.Width / dest.Width, sy = source.Height / dest.Height;
            source = new Rectangle(source.X + ((x0 - dest.X) * sx), source.Y + ((y0 - dest.Y) * sy), (x1 - x0) * sx, (y1 - y0) * sy);
            dest = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }

        // Callers give the source relative to the picture; here it moves to its place on the page.
        // A picture with its own texture starts at 0, 0 and is unchanged.
        source.X += picture.Rect.X;
        source.Y += picture.Rect.Y;
        RL.DrawTexturePro(picture.Texture, source, dest, Vector2.Zero, 0f, c);
    }

    /// <summary>
    /// Limited to half the shorter side so that opposite corners can't overlap: 20 on a 30 by 100
    /// rectangle becomes 15.
    /// </summary>
    private static int Radius(float px, UiRect r) => (int)MathF.Round(Math.Min(px, Math.Min(r.Width, r.Height) / 2f));

    /// <summary>
    /// A rounded rectangle from a corner tile: the four corners are textured, the straight parts are plain
    /// rectangles (cheap to fill on software renderers). With <paramref name="outline"/> above 0 only a frame of
    /// that width is drawn, never the inside.
    /// </summary>
    private void DrawRounded(Picture tile, int radius, int outline, UiRect r, Color c)
    {
        // The edges are rounded, not the size, so rectangles that share an edge still meet. X 10.4
        // with width 20.3 gives edges 10 and 31, so 21 pixels.
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y), x1 = MathF.Round(r.X + r.Width), y1 = MathF.Round(r.Y + r.Height);
        float w = x1 - x0, h = y1 - y0;
        // Rounding can leave less room than the tile's radius needs; the whole corner is then
        // drawn smaller, since the source below stays k by k.
        float rad = Math.Min(radius, MathF.Floor(Math.Min(w, h) / 2f));
        if (rad < 1f || w < 2f || h < 2f)
        {
            Fill(new Rectangle(x0, y0, w, h), c);
            return;
        }

        float s = tile.Rect.Width;
        float k = radius;
        Quad(tile, new Rectangle(0, 0, k, k), new Rectangle(x0, y0, rad, rad), c);
        Quad(tile, new Rectangle(s - k, 0, k, k), new Rectangle(x1 - rad, y0, rad, rad), c);
        Quad(tile, new Rectangle(0, s - k, k, k), new Rectangle(x0, y1 - rad, rad, rad), c);
        Quad(tile, new Rectangle(s - k, s - k, k, k), new Rectangle(x1 - rad, y1 - rad, rad, rad), c);
        if (outline <= 0)
        {
            // A full-height middle and two side strips between the corners. The pieces do not
            // overlap, because a translucent colour would show darker where it was drawn twice.
            Fill(new Rectangle(x0 + rad, y0, w - (2 * rad), h), c);
            Fill(new Rectangle(x0, y0 + rad, rad, h - (2 * rad)), c);
            Fill(new Rectangle(x1 - rad, y0 + rad, rad, h - (2 * rad)), c);
        }
        else
        {
            float t = Math.Min(outline, rad);
            Fill(new Rectangle(x0 + rad, y0, w - (2 * rad), t), c);
            Fill(new Rectangle(x0 + rad, y1 - t, w - (2 * rad), t), c);
            Fill(new Rectangle(x0, y0 + rad, t, h - (2 * rad)), c);
            Fill(new Rectangle(x1 - t, y0 + rad, t, h - (2 * rad)), c);
        }
    }

    /// <summary>A radial fill as a fan of triangles, each given as a quad with a repeated corner so it joins the quad batch.</summary>
    private void DrawRadial(Image img, UiRect r, EngineColor color)
    {
        // Rectangles, rounded rectangles and pixel sprites are filled from plain white, so their
        // radial fill shows only the colour.
        var tex = img.Sprite is { Shape: not (SpriteShape.Rect or SpriteShape.RoundedRect or SpriteShape.Pixels) } s ? Mask(s, r) : _atlas.White;
        var c = ToRl(color);
        float f = img.FillAmount;
        // 64 segments for a full turn and at least 2: a quarter fill gets 16, each 5.625 degrees
        // wide.
        int segments = Math.Max(2, (int)MathF.Ceiling(64 * f));
        Vector2 centre = r.Center;
        Rlgl.SetTexture(tex.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vector2 Point(float angle)
        {
            // Clockwise from the top, out to the rectangle's edge so square images fill their corners.
            var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            // Distances along the ray to the side and to the top or bottom edge; the nearer one is
            // hit first. At 45 degrees in a 100 by 100 square both are about 70.7, which is the
            // corner. A ray parallel to an edge never meets it, hence MaxValue.
            float tx = MathF.Abs(dir.X) > 1e-5f ? r.Width / 2f / MathF.Abs(dir.X) : float.MaxValue;
            float ty = MathF.Abs(dir.Y) > 1e-5f ? r.Height / 2f / MathF.Abs(dir.Y) : float.MaxValue;
            return centre + (dir * Math.Min(tx, ty));
        }

        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * f * i / segments;
            float a1 = MathF.Tau * f * (i + 1) / segments;
            var p0 = Point(a0);
            // Centre, later angle, earlier angle runs counter-clockwise on screen like raylib's
            // own quads; the other way round, back-face culling would drop the triangles.
            Vertex(centre, r, tex);
            Vertex(Point(a1), r, tex);
            Vertex(p0, r, tex);
            Vertex(p0, r, tex);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Turns a point in the rectangle into a texture coordinate: its share of the rectangle, placed
    /// within the picture's area on the page, then divided by the page size.
    /// </summary>
    private static void Vertex(Vector2 p, UiRect r, Picture tex)
    {
        float size = tex.Texture.Width;
        float u = (tex.Rect.X + ((p.X - r.X) / r.Width * tex.Rect.Width)) / size;
        float v = (tex.Rect.Y + ((p.Y - r.Y) / r.Height * tex.Rect.Height)) / tex.Texture.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(Text txt, float scale)
    {
        if (string.IsNullOrEmpty(txt.Content))
        {
            return;
        }

        var fonts = Fonts;
        UiRect r = txt.Rect;
        var lines = LinesOf(txt, r.Width, fonts);
        float size = txt.FontSize;
        float advance = size * txt.LineSpacing;
        // The last line adds only its own height, not a full advance: three lines of size 20 with
        // spacing 1.2 take 20 + 2 * 24 = 68.
        float total = size + (advance * (lines.Count - 1));
        // The alignment values must stay in rows of three, top to bottom and left to right: 5
        // gives 5 / 3 = 1, middle, and 5 % 3 = 2, right.
        int a = (int)txt.Alignment;
        float y = (a / 3) switch
        {
            0 => r.Y,
            1 => r.Y + ((r.Height - total) / 2f),
            _ => r.Y + r.Height - total,
        };
        var color = ToRl(txt.DrawColor);
        // The shadow fades with the text. Without one the default colour has alpha 0, which skips
        // the shadow draw below.
        var shadow = txt.ShadowColor.A > 0f ? ToRl(txt.ShadowColor with { A = txt.ShadowColor.A * txt.DrawColor.A }) : default;
        float px = size * scale;
        foreach (string line in lines)
        {
            float w = fonts.Measure(line, size, txt.Bold);
            float x = (a % 3) switch
            {
                0 => r.X,
                1 => r.X + ((r.Width - w) / 2f),
                _ => r.X + r.Width - w,
            };
            // Layout is done in canvas units and scaled only here, so wrapping is decided at the
            // unscaled font size.
            var pos = new Vector2(x, y) * scale;
            if (shadow.A > 0)
            {
                fonts.Draw(line, pos + (txt.ShadowOffset * scale), px, txt.Bold, shadow);
            }

            fonts.Draw(line, pos, px, txt.Bold, color);
            y += advance;
        }
    }

    /// <summary>A text's lines, laid out again only when its content, size, weight or wrapping changed (or, when it wraps, its width).</summary>
    private List<string> LinesOf(Text txt, float width, RaylibFonts fonts)
    {
        var c = _lines.GetValue(txt, static _ => new LineCache());
        string content = txt.Content;
        if (!txt.Wrap && content.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            // One line as it stands: the list is reused when the text changes (a counter, a speed).
            c.Single ??= new List<string>(1);
            // Comparing references is enough: an equal text in another string object only swaps
            // the list's one entry. The list belongs to the cache, so callers should only read it.
            if (c.Single.Count != 1 || !ReferenceEquals(c.Single[0], content))
            {
                c.Single.Clear();
                c.Single.Add(content);
            }

            return c.Single;
        }

        if (c.Lines is null || !string.Equals(c.Content, txt.Content, StringComparison.Ordinal) || c.Size != txt.FontSize || c.Bold != txt.Bold || c.Wrap != txt.Wrap || (txt.Wrap && c.Width != width))
        {
            c.Lines = TextLayout.Lines(txt.Content, txt.FontSize, txt.Bold, width, txt.Wrap, fonts);
            c.Content = txt.Content;
            c.Size = txt.FontSize;
            c.Bold = txt.Bold;
            c.Width = width;
            c.Wrap = txt.Wrap;
        }

        return c.Lines;
    }

    private void DrawFocusRing()
    {
        if (!FocusVisible || Focused is not { } f || !Component.IsAlive(f) || f.GetComponent<RectTransform>() is not { Canvas: not null } rt)
        {
            return;
        }

        float scale = rt.Canvas.ScaleFactor;
        float pad = 6f * scale;
        // Grown by the pad on each side so the ring stands clear of the control.
        var r = rt.ScreenRect;
        r = new UiRect(r.X - pad, r.Y - pad, r.Width + (2 * pad), r.Height + (2 * pad));
        // Swings between 0.5 and 1 about once a second (2π / 6 is roughly 1.05 s).
        float pulse = 0.75f + (0.25f * MathF.Sin(Time.RealtimeSinceStartup * 6f));
        int width = Math.Max(2, (int)MathF.Round(5f * scale));
        var sprite = f.TargetGraphic is Image { Sprite: { } s } ? s : null;
        // A rounded control's radius grows by the pad, so the ring stays parallel to its corner: 8
        // at scale 1 becomes 14.
        float radius = sprite?.Shape switch
        {
            SpriteShape.RoundedRect => (sprite.CornerRadius * scale) + pad,
            SpriteShape.Circle or SpriteShape.Ring => Math.Min(r.Width, r.Height) / 2f,
            _ => pad * 1.5f,
        };
        int rad = Math.Max(width + 1, Radius(radius, r));
        DrawRounded(Outline(rad, width), rad, width, r, ToRl(s_focusColor with { A = pulse }));
    }

    private Picture Corner(int radius)
    {
        if (_corners.TryGetValue(radius, out var t))
        {
            return t;
        }

        var px = SpriteRasterizer.RoundedCornerTile(radius, out int size);
        t = Place(px, size, size);
        _corners[radius] = t;
        return t;
    }

    /// <summary>
    /// The line's thickness is part of the tile's pixels, so the width belongs in the key beside
    /// the radius.
    /// </summary>
    private Picture Outline(int radius, int width)
    {
        if (_outlines.TryGetValue((radius, width), out var t))
        {
            return t;
        }

        var px = SpriteRasterizer.RoundedOutlineTile(radius, width, out int size);
        t = Place(px, size, size);
        _outlines[(radius, width)] = t;
        return t;
    }

    /// <summary>
    /// Returning the same Sprite each time keeps its id the same, and masks are found by id; a new
    /// sprite per call would miss the cache.
    /// </summary>
    private Sprite Upright(Sprite turned)
    {
        var key = (turned.Shape, turned.Icon);
        if (!_upright.TryGetValue(key, out var upright))
        {
            upright = turned.Shape == SpriteShape.Arrow ? Sprite.Arrow() : Sprite.FromIcon(turned.Icon);
            _upright[key] = upright;
        }

        return upright;
    }

    /// <summary>A mask rasterised at about the size it is drawn (in 16-pixel steps), so edges stay sharp and sampling stays cheap.</summary>
    private Picture Mask(Sprite sprite, UiRect r)
    {
        int need = (int)MathF.Ceiling(Math.Max(r.Width, r.Height));
        // Rounded up to a multiple of 16: 50 gives 64, and 3 gives 16. Anything above 1024 is
        // stretched from a 1024-pixel mask.
        int size = Math.Clamp((need + 15) / 16 * 16, 16, 1024);

        if (_masks.TryGetValue((sprite.Id, size), out var t))
        {
            return t;
        }

        // If the rasteriser has nothing for the sprite, one white pixel stands in, and the shape
        // shows as a plain tinted rectangle.
        var px = SpriteRasterizer.Rasterize(sprite, size) ?? [255, 255, 255, 255];
        t = px.Length == 4 ? Place(px, 1, 1) : Place(px, size, size);
        _masks[(sprite.Id, size)] = t;
        return t;
    }

    /// <summary>A pixel sprite's picture, written again in its place when the sprite changes (the minimap's fog does, a few times a second).</summary>
    private Picture? PixelPicture(Sprite sprite)
    {
        bool known = _pixels.TryGetValue(sprite.Id, out var entry);
        if (known && entry.Version == sprite.Version)
        {
            return entry.Picture;
        }

        // Without pixels, the last picture stays in use; a sprite that never had one gives null
        // and is not drawn.
        if (sprite.Pixels is not { } px)
        {
            return known ? entry.Picture : null;
        }

        Picture p;
        // Only the same size can be written over; any other size needs a new place.
        if (known && (int)entry.Picture.Rect.Width == sprite.PixelWidth && (int)entry.Picture.Rect.Height == sprite.PixelHeight)
        {
            p = entry.Picture;
            // A page holds other pictures too, so only this picture's area may be written; a
            // texture of its own is replaced whole.
            if (_atlasIds.Contains(p.Texture.Id))
            {
                _atlas.Update(p, px);
            }
            else
            {
                fixed (byte* data = px)
                {
                    RL.UpdateTexture(p.Texture, data);
                }
            }
        }
        else
        {
            p = Place(px, sprite.PixelWidth, sprite.PixelHeight);
        }

        _pixels[sprite.Id] = (sprite.Version, p);
        return p;
    }

    /// <summary>An atlas place for the picture, or a texture of its own when it is larger than a page.</summary>
    private Picture Place(byte[] rgba, int w, int h)
    {
        if (_atlas.Add(rgba, w, h) is { } p)
        {
            _atlasIds.Add(p.Texture.Id);
            return p;
        }

        var t = Upload(rgba, w, h);
        _ownTextures.Add(t);
        // The rectangle starts at 0, 0 so that Quad and Vertex treat it like a picture on a page.
        return new Picture(t, new Rectangle(0, 0, w, h));
    }

    private static Texture2D Upload(byte[] rgba, int w, int h)
    {
        // The array is pinned only for the upload. The image borrows its memory, so it must not be
        // passed to UnloadImage.
        fixed (byte* p = rgba)
        {
            var image = new RlImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
            // Without clamping, bilinear sampling at an edge would mix in pixels from the opposite
            // side.
            RL.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    /// <summary>
    /// Single serves unwrapped one-line text. Lines holds the laid-out result, and the other
    /// properties are the inputs it was made from, so they must be updated together.
    /// </summary>
    private sealed class LineCache
    {
        public List<string>? Single { get; set; }

        public List<string>? Lines { get; set; }

        public string? Content { get; set; }

        public float Size { get; set; }

        public bool Bold { get; set; }

        public float Width { get; set; }

        public bool Wrap { get; set; }
    }
}
