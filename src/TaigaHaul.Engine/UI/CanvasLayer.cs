namespace TaigaHaul.Engine.UI;

/// <summary>One laid-out canvas: its graphics in drawing order (back to front) and its usable widgets.</summary>
public sealed class CanvasLayer(Canvas canvas)
{
    public Canvas Canvas { get; } = canvas;

    public List<Graphic> Graphics { get; } = [];

    public List<Selectable> Selectables { get; } = [];
}
