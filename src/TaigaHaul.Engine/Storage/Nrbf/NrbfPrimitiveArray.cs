/*
 * Pairs an array with its element type, set together by the constructors so that the type byte
 * NrbfWriter writes agrees with the data.
 */
namespace TaigaHaul.Engine.Storage.Nrbf;

/// <summary>A single-dimension array of a primitive, written as an ArraySinglePrimitive record.</summary>
public sealed class NrbfPrimitiveArray
{
    public NrbfPrimitiveArray(byte[] values)
    {
        ElementType = NrbfPrimitiveType.Byte;
        Values = values;
    }

    public NrbfPrimitiveArray(int[] values)
    {
        ElementType = NrbfPrimitiveType.Int32;
        Values = values;
    }

    public NrbfPrimitiveArray(float[] values)
    {
        ElementType = NrbfPrimitiveType.Single;
        Values = values;
    }

    public NrbfPrimitiveArray(bool[] values)
    {
        ElementType = NrbfPrimitiveType.Boolean;
        Values = values;
    }

    public NrbfPrimitiveType ElementType { get; }

    /// <summary>
    /// The caller's array itself, not a copy, so changes made before the graph is written reach the
    /// output.
    /// </summary>
    public Array Values { get; }
}
