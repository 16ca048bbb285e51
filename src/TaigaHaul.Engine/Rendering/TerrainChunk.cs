namespace TaigaHaul.Engine.Rendering;

/// <summary>One square piece of a terrain mesh and the cells it covers.</summary>
public sealed record TerrainChunk(Mesh Mesh, int CellX, int CellZ, int Cells);
