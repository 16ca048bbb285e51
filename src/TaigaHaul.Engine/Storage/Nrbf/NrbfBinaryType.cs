namespace TaigaHaul.Engine.Storage.Nrbf;

/// <summary>Member and element type kinds of the MS-NRBF format (BinaryTypeEnumeration).</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}
