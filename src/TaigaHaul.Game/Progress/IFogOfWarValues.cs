namespace TaigaHaul.Game.Progress;

/// <summary>What the save needs of the live fog of war: its grid, shared rather than copied.</summary>
public interface IFogOfWarValues
{
    /// <summary>Cells of the live grid (resolution squared); a saved grid of another size is not handed over.</summary>
    int CellCount { get; }

    byte[] GetFogValues();

    void SetFogValues(byte[] values);
}
