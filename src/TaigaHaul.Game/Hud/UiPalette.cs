using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Hud;

/// <summary>The game's widget colours, shared by the screen builders and the behaviours that recolour widgets.</summary>
public static class UiPalette
{
    public static readonly UiColor Panel = UiColor.Hex("#141c26d0");
    public static readonly UiColor PanelSolid = UiColor.Hex("#1b2632f2");
    public static readonly UiColor PanelEdge = UiColor.Hex("#ffffff30");
    public static readonly UiColor Gold = UiColor.Hex("#ffc83d");
    public static readonly UiColor Green = UiColor.Hex("#34c77b");
    public static readonly UiColor Red = UiColor.Hex("#ef4b4b");
    public static readonly UiColor Blue = UiColor.Hex("#3aa0ff");
    public static readonly UiColor Orange = UiColor.Hex("#ff8a3d");
    public static readonly UiColor Grey = UiColor.Hex("#5b6673");
    public static readonly UiColor Dim = UiColor.Hex("#ffffffa8");
    public static readonly UiColor Shadow = UiColor.Hex("#00000090");
}
