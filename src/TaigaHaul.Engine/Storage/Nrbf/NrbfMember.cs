namespace TaigaHaul.Engine.Storage.Nrbf;

/// <summary>
/// One member of a class record: its name, declared type and value. A value is null, a boxed primitive of the
/// declared primitive type, a string, an <see cref="NrbfClass"/>, an <see cref="NrbfClassArray"/> or an
/// <see cref="NrbfPrimitiveArray"/>.
/// </summary>
public readonly record struct NrbfMember(string Name, NrbfMemberType Type, object? Value);
