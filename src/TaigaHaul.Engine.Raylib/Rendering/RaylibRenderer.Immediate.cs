/*
 * Builds camera-facing quads on the CPU for lines, world text and particles and sends them through
 * rlgl's batch. DrawImmediate draws lines and text first with depth writes on, then flushes and
 * draws particles blended with depth writes off. Because rlgl applies render state when a batch is
 * drawn, not when vertices are added, each state change has to come after a flush. Fog is mixed
 * into the vertex colours here, per line end, per label or per emitter.
 */
using System.Numerics;
using TaigaHaul.Engine.Rendering;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Rendering;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Made on the first draw and then kept: the texture cache is keyed by reference, so a new
    /// object each frame would mean a new upload each frame.
    /// </summary>
    private Texture2D? _particleTexture;

    /// <summary>Particles, lines and world text through raylib's batched immediate mode (unlit, not fogged).</summary>
    private void DrawImmediate(RenderWorld world, Camera cam, in Frustum frustum)
    {
        Vector3 right = cam.Transform.Right;
        Vector3 up = cam.Transform.Up;
        Vector3 eye = cam.Transform.Position;
        // The quads are flat and their winding depends on the view, so culling could make them
        // vanish.
        RL.Rlgl.DisableBackfaceCulling();

        foreach (var line in world.Lines)
        {
            // One point makes no segment, so at least two are needed.
            if (line.IsActiveAndEnabled && line.PositionCount >= 2 && cam.IsVisible(line.Bounds, line.SceneObject.Layer, frustum))
            {
                DrawLine(line, eye, _sceneFog);
            }
        }

        foreach (var text in world.Texts)
        {
            // Text is filtered by the camera's layer mask alone, with no frustum test.
            if (text.IsActiveAndEnabled && text.Text.Length > 0 && (cam.CullingMask & (1 << text.SceneObject.Layer)) != 0)
            {
                DrawText(text, cam, _sceneFog);
            }
        }

        // Lines and text must leave the batch before the depth mask goes off, or they would be
        // drawn without writing depth.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Raylib.BeginBlendMode(RL.BlendMode.Alpha);
        _particleTexture ??= MakeParticleTexture();
        var tex = _textures.Get(_particleTexture);
        foreach (var ps in world.Particles)
        {
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || !cam.IsVisible(ps.Bounds, ps.SceneObject.Layer, frustum))
            {
                continue;
            }

            RL.Rlgl.SetTexture(tex.Id);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            float stretch = ps.VelocityStretch;

            // Laid in the scene, the map fog reaches these too: one sample for the whole emitter.
            var fog = _sceneFog;
            // Without scene fog the amount is 0, which also keeps the forced fog access below from
            // being reached.
            float fogAmount = fog?.At(ps.Bounds.Center) ?? 0f;
            foreach (ref readonly var p in ps.Particles)
            {
                float h = ps.SizeOf(p) * 0.5f;
                var pc = ps.ColorOf(p);
                var c = RaylibConvert.ToRaylib(fogAmount > 0f ? fog!.Value.Over(pc, ps.Bounds.Center) : pc);
                RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                if (stretch > 0f)
                {
                    // A streak from where the particle was a moment ago to where it is, facing the camera.
                    Vector3 tail = p.Position - (p.Velocity * stretch);
                    // Perpendicular to both the motion and the view ray, so the streak shows its
                    // broad side. With velocity (0, -10, 0) and stretch 0.1, the tail lies 1 unit
                    // above the particle.
                    Vector3 side = Vector3.Cross(p.Position - tail, eye - p.Position);
                    float len = side.Length();
                    // Rescales the side to half the particle's size. The cross product vanishes
                    // when the particle is still or moves straight along the view ray, and the
                    // camera's right then stands in.
                    side = len > 1e-9f ? side * (h / len) : right * h;
                    Quad(tail - side, tail + side, p.Position + side, p.Position - side);
                    continue;
                }

                Vector3 r = right * h;
                Vector3 u = up * h;
                // Corners run top-left, bottom-left, bottom-right, top-right, the order in which
                // Quad hands out texture coordinates.
                Quad(p.Position - r + u, p.Position - r - u, p.Position + r - u, p.Position + r + u);
            }

            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
            RenderStats.Triangles += ps.ParticleCount * 2;
        }

        // Draws the particles while blending and the depth mask are still set for them; only then
        // is the state put back.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.EndBlendMode();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RenderStats.DrawCalls++;
    }

    /// <summary>
    /// Adds four vertices with the colour set last, so it must be called between Begin and End.
    /// Texture coordinates go (0,0), (0,1), (1,1), (1,0) for a to d.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        RL.Rlgl.TexCoord2f(0, 0);
        RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
        RL.Rlgl.TexCoord2f(0, 1);
        RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
        RL.Rlgl.TexCoord2f(1, 1);
        RL.Rlgl.Vertex3f(c.X, c.Y, c.Z);
        RL.Rlgl.TexCoord2f(1, 0);
        RL.Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>
    /// Draws each segment as its own quad turned towards the eye, with width, colour and fog worked
    /// out at both ends so that neighbours agree at the shared point.
    /// </summary>
    private static void DrawLine(LineRenderer line, Vector3 eye, SceneFog? fog)
    {
        int count = line.PositionCount;
        // A loop adds the segment from the last point back to the first: four points give three
        // segments, or four when looped. The modulo below wraps the index.
        int segments = line.Loop ? count : count - 1;
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (int i = 0; i < segments; i++)
        {
            Vector3 a = line.WorldPosition(i);
            Vector3 b = line.WorldPosition((i + 1) % count);
            // Progress counts segments, not distance: with four segments, the second runs from
            // 0.25 to 0.5 however long it is.
            float ta = (float)i / segments;
            float tb = (float)(i + 1) / segments;
            Vector3 dir = b - a;
            // Ends closer than a millionth of a unit give no usable direction.
            if (dir.LengthSquared() < 1e-12f)
            {
                continue;
            }

            Vector3 side = Vector3.Cross(dir, eye - ((a + b) * 0.5f));
            float len = side.Length();
            // A segment pointing straight at the eye has no sideways direction, so world up is
            // used instead of dividing by almost zero.
            side = len > 1e-9f ? side / len : Vector3.UnitY;
            // Half the width, since the quad extends to both sides: from 0.2 to 0.4 at progress
            // 0.5 the width is 0.3 and this is 0.15.
            float wa = (line.StartWidth + ((line.EndWidth - line.StartWidth) * ta)) * 0.5f;
            float wb = (line.StartWidth + ((line.EndWidth - line.StartWidth) * tb)) * 0.5f;
            var ca = Color.Lerp(line.StartColor, line.EndColor, ta);
            var cb = Color.Lerp(line.StartColor, line.EndColor, tb);
            if (fog is { } f)
            {
                ca = f.Over(ca, a);
                cb = f.Over(cb, b);
            }

            var ra = RaylibConvert.ToRaylib(ca);
            var rb = RaylibConvert.ToRaylib(cb);
            RL.Rlgl.Color4ub(ra.R, ra.G, ra.B, ra.A);
            RL.Rlgl.Vertex3f(a.X + (side.X * wa), a.Y + (side.Y * wa), a.Z + (side.Z * wa));
            RL.Rlgl.Vertex3f(a.X - (side.X * wa), a.Y - (side.Y * wa), a.Z - (side.Z * wa));
            RL.Rlgl.Color4ub(rb.R, rb.G, rb.B, rb.A);
            RL.Rlgl.Vertex3f(b.X - (side.X * wb), b.Y - (side.Y * wb), b.Z - (side.Z * wb));
            RL.Rlgl.Vertex3f(b.X + (side.X * wb), b.Y + (side.Y * wb), b.Z + (side.Z * wb));
        }

        RL.Rlgl.End();
        RenderStats.Triangles += segments * 2;
    }

    /// <summary>
    /// Lays the text out in font pixels with y up and the anchor at the origin, then scales each
    /// glyph corner to world size and transforms it.
    /// </summary>
    private static void DrawText(TextMesh text, Camera cam, SceneFog? fog)
    {
        RL.Font font = WorldFont.Get();
        // A billboard takes the camera's rotation, so it lies parallel to the screen rather than
        // turning towards the eye point.
        Quaternion rot = text.Billboard ? cam.Transform.Rotation : text.Transform.Rotation;
        Matrix4x4 world = Matrix4x4.CreateScale(text.Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(text.Transform.Position);
        float scale = text.CharacterSize / font.BaseSize;
        float spacing = font.BaseSize / 10f;
        // Lines are walked as spans of the text: a label over a task giver is drawn every frame.
        ReadOnlySpan<char> all = text.Text;
        int lineCount = all.Count('\n') + 1;
        float lineHeight = font.BaseSize * 1.2f;
        // The last line counts without its extra leading: base size 20 and three lines give 2 * 24
        // + 20 = 68.
        float blockH = ((lineCount - 1) * lineHeight) + font.BaseSize;

        // The anchor counts row by row, three to a row: 5 gives column 2 and row 1, so lines end
        // at the origin and the block is centred vertically.
        int col = (int)text.Anchor % 3;
        int row = (int)text.Anchor / 3;
        // Height of the block's top edge above the origin: for a block of 68 it is 0, 34 or 68, so
        // the text hangs below, straddles or stands on the anchor.
        float top = row switch
        {
            0 => 0f,
            1 => blockH / 2f,
            _ => blockH,
        };

        var c = RaylibConvert.ToRaylib(fog is { } f ? f.Over(text.Color, text.Transform.Position) : text.Color);
        RL.Rlgl.SetTexture(font.Texture.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        ReadOnlySpan<char> rest = all;
        for (int li = 0; li < lineCount; li++)
        {
            int end = rest.IndexOf('\n');
            ReadOnlySpan<char> line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[(end + 1)..];
            // Measured line by line, so centred and right-aligned lines each find their own start.
            float width = MeasureLine(font, line, spacing);
            float x = col switch
            {
                0 => 0f,
                1 => -width / 2f,
                _ => -width,
            };
            float lineTop = top - (li * lineHeight);
            foreach (var rune in line.EnumerateRunes())
            {
                int gi = RL.Raylib.GetGlyphIndex(font, rune.Value);
                RL.GlyphInfo g = font.Glyphs[gi];
                RL.Rectangle rec = font.Recs[gi];
                // Blanks get no quad but still advance x below.
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    float x0 = x + g.OffsetX;
                    // Glyph offsets and heights count downwards in the font, while y goes up here,
                    // so both are subtracted.
                    float y0 = lineTop - g.OffsetY;
                    float x1 = x0 + rec.Width;
                    float y1 = y0 - rec.Height;
                    float tw = font.Texture.Width;
                    float th = font.Texture.Height;
                    Vector3 p00 = Vector3.Transform(new Vector3(x0 * scale, y0 * scale, 0), world);
                    Vector3 p01 = Vector3.Transform(new Vector3(x0 * scale, y1 * scale, 0), world);
                    Vector3 p11 = Vector3.Transform(new Vector3(x1 * scale, y1 * scale, 0), world);
                    Vector3 p10 = Vector3.Transform(new Vector3(x1 * scale, y0 * scale, 0), world);
                    // Atlas rectangles are in pixels; dividing by the atlas size gives texture
                    // coordinates.
                    RL.Rlgl.TexCoord2f(rec.X / tw, rec.Y / th);
                    RL.Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
                    RL.Rlgl.TexCoord2f(rec.X / tw, (rec.Y + rec.Height) / th);
                    RL.Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
                    RL.Rlgl.TexCoord2f((rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th);
                    RL.Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
                    RL.Rlgl.TexCoord2f((rec.X + rec.Width) / tw, rec.Y / th);
                    RL.Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
                    RenderStats.Triangles += 2;
                }

                // A glyph with no advance of its own moves on by its rectangle's width.
                // MeasureLine applies the same rule and must stay in step, or alignment drifts.
                x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) + spacing;
            }
        }

        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Sums advances and drops the spacing after the last glyph: three glyphs of 10 with spacing 2
    /// give 34. An empty line would come to minus one spacing, so the result is held at 0.
    /// </summary>
    private static float MeasureLine(RL.Font font, ReadOnlySpan<char> line, float spacing)
    {
        float w = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            int gi = RL.Raylib.GetGlyphIndex(font, rune.Value);
            w += (font.Glyphs[gi].AdvanceX == 0 ? font.Recs[gi].Width : font.Glyphs[gi].AdvanceX) + spacing;
        }

        return MathF.Max(0f, w - spacing);
    }

    /// <summary>
    /// Makes a white disc whose alpha fades smoothly from the centre to the rim, so the vertex
    /// colour alone tints a particle.
    /// </summary>
    private static Texture2D MakeParticleTexture()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { Name = "Particle", Repeat = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Texel centres map into -1 to 1: column 0 gives -0.96875 and column 31 gives
                // 0.96875, which keeps the disc symmetric.
                float dx = ((x + 0.5f) / size * 2f) - 1f;
                float dy = ((y + 0.5f) / size * 2f) - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                // Smoothstep of the falloff: halfway out, a is 0.5 and the alpha 0.5. Corners lie
                // beyond radius 1 and were clamped to 0.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - (2f * a))));
            }
        }

        t.Apply();
        return t;
    }
}
