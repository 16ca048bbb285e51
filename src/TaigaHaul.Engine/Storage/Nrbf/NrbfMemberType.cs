namespace TaigaHaul.Engine.Storage.Nrbf;

/// <summary>
/// The declared type of a class member: a primitive, a string, a class of the writer's library (arrays of a
/// class are the class name followed by "[]"), or an array of a primitive.
/// </summary>
public readonly record struct NrbfMemberType(NrbfBinaryType Kind, NrbfPrimitiveType Primitive, string? ClassName)
{
    public static NrbfMemberType Int32 => Of(NrbfPrimitiveType.Int32);

    public static NrbfMemberType Single => Of(NrbfPrimitiveType.Single);

    public static NrbfMemberType Boolean => Of(NrbfPrimitiveType.Boolean);

    public static NrbfMemberType String => new(NrbfBinaryType.String, 0, null);

    public static NrbfMemberType Of(NrbfPrimitiveType primitive) => new(NrbfBinaryType.Primitive, primitive, null);

    /// <summary>A class (or array of a class, "Name[]") described in the writer's library record.</summary>
    public static NrbfMemberType Class(string name) => new(NrbfBinaryType.Class, 0, name);

    public static NrbfMemberType PrimitiveArray(NrbfPrimitiveType element) => new(NrbfBinaryType.PrimitiveArray, element, null);
}
