namespace TaigaHaul.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Clones share the mesh.</summary>
public sealed class MeshFilter : Core.Component
{
    public Mesh? Mesh { get; set; }
}
