using System.Numerics;

namespace TaigaHaul.Engine.UI;

/// <summary>Geometry shared by sliders and scrollbars.</summary>
internal static class UiMath
{
    /// <summary>Where a point lies along a directed rectangle, 0…1, leaving room for a handle of <paramref name="handle"/> (fraction of the length).</summary>
    public static float AlongDirection(UiRect r, Vector2 p, UiDirection dir, float handle)
    {
        float len, at;
        if (dir is UiDirection.LeftToRight or UiDirection.RightToLeft)
        {
            len = r.Width;
            at = p.X - r.X;
        }
        else
        {
            len = r.Height;
            at = p.Y - r.Y;
        }

        float travel = len * (1f - handle);
        if (travel <= 1e-4f)
        {
            return 0f;
        }

        float t = Math.Clamp((at - (len * handle * 0.5f)) / travel, 0f, 1f);
        return dir is UiDirection.RightToLeft or UiDirection.BottomToTop ? 1f - t : t;
    }

    /// <summary>Anchors covering the part from <paramref name="from"/> to <paramref name="to"/> (fractions along the direction).</summary>
    public static (Vector2 Min, Vector2 Max) Span(UiDirection dir, float from, float to) => dir switch
    {
        UiDirection.LeftToRight => (new Vector2(from, 0f), new Vector2(to, 1f)),
        UiDirection.RightToLeft => (new Vector2(1f - to, 0f), new Vector2(1f - from, 1f)),
        UiDirection.TopToBottom => (new Vector2(0f, from), new Vector2(1f, to)),
        _ => (new Vector2(0f, 1f - to), new Vector2(1f, 1f - from)),
    };
}
