namespace TaigaHaul.Engine.Storage.Nrbf;

/// <summary>
/// An object of a class of the writer's library. Value types (structs, boxed enums with their single
/// <c>value__</c> member) are written inline where they are used; other objects are written once, after the
/// object that first refers to them, and referred to by id. Every object of one class must list the same
/// members with the same types.
/// </summary>
public sealed class NrbfClass(string name, IReadOnlyList<NrbfMember> members, bool isValueType = false)
{
    public string Name { get; } = name;

    public IReadOnlyList<NrbfMember> Members { get; } = members;

    public bool IsValueType { get; } = isValueType;

    /// <summary>A boxed enum value: a value-type record of the enum's class with one Int32 member "value__".</summary>
    public static NrbfClass Enum(string enumName, int value) =>
        new(enumName, [new NrbfMember("value__", NrbfMemberType.Int32, value)], isValueType: true);
}
