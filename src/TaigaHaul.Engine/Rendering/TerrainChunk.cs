namespace TaigaHaul.Engine.Rendering;

/// <summary>One piece of a terrain mesh: the first cell it covers and how many cells it spans along x and z.</summary>
public sealed record TerrainChunk(Mesh Mesh, int CellX, int CellZ, int CellsX, int CellsZ);
