/*
 * Parses each widget colour from its hex string once, when the class is first used, so readers
 * share ready values. Eight-digit strings carry their opacity in the last two digits: the d0 in
 * Panel is 208 of 255, about 82 percent.
 */
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.Hud;

/// <summary>The game's widget colours, shared by the screen builders and the behaviours that recolour widgets.</summary>
public static class UiPalette
{
    public static readonly Color Panel = Color.Hex("#141c26d0");
    public static readonly Color PanelSolid = Color.Hex("#1b2632f2");
    public static readonly Color PanelEdge = Color.Hex("#ffffff30");
    public static readonly Color Gold = Color.Hex("#ffc83d");
    public static readonly Color Green = Color.Hex("#34c77b");
    public static readonly Color Red = Color.Hex("#ef4b4b");
    public static readonly Color Blue = Color.Hex("#3aa0ff");
    public static readonly Color Orange = Color.Hex("#ff8a3d");
    public static readonly Color Grey = Color.Hex("#5b6673");
    public static readonly Color Dim = Color.Hex("#ffffffa8");
    public static readonly Color Shadow = Color.Hex("#00000090");
}
