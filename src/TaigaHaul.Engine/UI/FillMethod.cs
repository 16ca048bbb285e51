namespace TaigaHaul.Engine.UI;

public enum FillMethod
{
    /// <summary>Grows from the left (or the right when <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,

    /// <summary>Grows from the bottom (or the top when <see cref="Image.FillFromEnd"/>).</summary>
    Vertical,

    /// <summary>Sweeps clockwise from the top.</summary>
    Radial,
}
