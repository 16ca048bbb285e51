using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>The font world-space text is drawn with. One place to switch to the game's loaded font later.</summary>
internal static class WorldFont
{
    /// <summary>Set to use another font for world text; the default is raylib's built-in font.</summary>
    public static RL.Font? Override { get; set; }

    public static RL.Font Get() => Override ?? RL.Raylib.GetFontDefault();
}
