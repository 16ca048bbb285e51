namespace TaigaHaul.Engine.Storage.Nrbf;

/// <summary>
/// A single-dimension array whose element type is a class of the writer's library, written as a BinaryArray
/// record typed with that class, so readers see its type as "ElementClass[]". Items are objects of that class
/// (value-type items inline, others by reference) or null.
/// </summary>
public sealed class NrbfClassArray(string elementClassName, IReadOnlyList<NrbfClass?> items)
{
    public string ElementClassName { get; } = elementClassName;

    public IReadOnlyList<NrbfClass?> Items { get; } = items;
}
