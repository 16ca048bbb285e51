/*
 * Encodes a graph by working through a queue: writing an object's members hands out ids and queues
 * what they refer to, and the loop in Write takes the entries in turn until none is left. Each
 * member is checked against its declared type; primitives and value-type objects are then written
 * in place, other non-null values as references. The id counter, class table, id table and queue
 * are shared by these methods and reset at the start of Write, so one writer can encode several
 * graphs in turn but not at the same time.
 */
using System.Text;

namespace TaigaHaul.Engine.Storage.Nrbf;

/// <summary>
/// Writes an object graph in the published MS-NRBF binary format: the stream header, one library record,
/// the root object, then every referenced object in the order it was first referred to, and the end record.
/// The first object of a class carries its member names and types (ClassWithMembersAndTypes); later ones
/// point at it (ClassWithId). Ids are unique (value types negative), every reference resolves, and nothing
/// follows the end record. A graph whose values do not match their declared types is refused with an
/// <see cref="ArgumentException"/> before anything is returned.
/// </summary>
public sealed class NrbfWriter
{
    private const int RootId = 1;
    private const int LibraryId = 2;

    private readonly string _libraryName;
    /// <summary>
    /// Maps a class name to the id of the first object written under it and to that object's member
    /// list. Later objects cite the id and are checked against the list.
    /// </summary>
    private readonly Dictionary<string, (int Id, IReadOnlyList<NrbfMember> Members)> _classes = new(StringComparer.Ordinal);
    /// <summary>
    /// Compares by reference, so one instance used in two places is written once, while two equal
    /// strings in separate instances get two ids and two records.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(object Value, int Id)> _pending = new();
    /// <summary>
    /// Next unused number. Referenced objects take it as it is and inline value types take it
    /// negated, so no number serves twice.
    /// </summary>
    private int _nextId;

    public NrbfWriter(string libraryName)
    {
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        _libraryName = libraryName;
    }

    /// <summary>Encodes the graph rooted at <paramref name="root"/> (a reference-type object) and returns the bytes.</summary>
    public byte[] Write(NrbfClass root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsValueType)
        {
            throw new ArgumentException("The root of a graph must be a reference-type object.", nameof(root));
        }

        // An earlier call, finished or ended by an exception, leaves entries here; if they stayed,
        // this stream would cite objects it does not contain.
        _classes.Clear();
        _ids.Clear();
        _pending.Clear();
        _nextId = LibraryId + 1;
        using var ms = new MemoryStream();
        // The strict encoding makes a lone surrogate in a string throw an exception derived from
        // ArgumentException instead of being replaced silently.
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false, true), leaveOpen: true))
        {
            // Stream header: record type 0, the root's id, header id -1, then the format version
            // as major 1 and minor 0.
            w.Write((byte)0);
            w.Write(RootId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            // Record type 12 binds the library name to LibraryId. It comes before the first class
            // record, which cites that id.
            w.Write((byte)12);
            w.Write(LibraryId);
            w.Write(_libraryName);

            // Registered before its members are written, so a member pointing back at the root
            // becomes a reference to id 1, not a second copy.
            _ids[root] = RootId;
            WriteClass(w, root, RootId);
            // Writing one entry may queue more. If the root refers to A and B, and A to C, the
            // order is A, B, C. A long chain of referenced objects is taken one by one here, so it
            // does not deepen the call stack.
            while (_pending.TryDequeue(out var next))
            {
                switch (next.Value)
                {
                    case NrbfClass c:
                        WriteClass(w, c, next.Id);
                        break;
                    case NrbfClassArray a:
                        WriteClassArray(w, a, next.Id);
                        break;
                    case NrbfPrimitiveArray p:
                        WritePrimitiveArray(w, p, next.Id);
                        break;
                    case string s:
                        WriteString(w, s, next.Id);
                        break;
                }
            }

            w.Write((byte)11);
        }

        return ms.ToArray();
    }

    /// <summary>
    /// Serves the root, queued objects and inline value types alike; the caller has already chosen
    /// the id. The values follow in list order without names, so their position alone ties them to
    /// the class layout.
    /// </summary>
    private void WriteClass(BinaryWriter w, NrbfClass c, int id)
    {
        if (_classes.TryGetValue(c.Name, out var known))
        {
            CheckSameLayout(c, known.Members);
            w.Write((byte)1);
            w.Write(id);
            w.Write(known.Id);
        }
        else
        {
            // Stored before the member values go out, so an inline value of the same class nested
            // among them already uses the short form. The id is negative when the first object of
            // the class is an inline value.
            _classes[c.Name] = (id, c.Members);
            w.Write((byte)5);
            w.Write(id);
            w.Write(c.Name);
            w.Write(c.Members.Count);
            // The format wants all names, then all kinds, then all extra type details, so these
            // loops cannot be merged. For an Int32 x and a string s that is x, s, then kinds 0 and
            // 1, then one primitive code for x and nothing for s.
            foreach (var m in c.Members)
            {
                w.Write(m.Name);
            }

            foreach (var m in c.Members)
            {
                w.Write((byte)m.Type.Kind);
            }

            foreach (var m in c.Members)
            {
                WriteAdditionalInfo(w, m.Type);
            }

            w.Write(LibraryId);
        }

        foreach (var m in c.Members)
        {
            WriteMemberValue(w, c.Name, m);
        }
    }

    /// <summary>
    /// Order counts, and types compare by kind, primitive and class name. Later objects carry no
    /// layout of their own, so a reader would decode differing members with the wrong types.
    /// </summary>
    private static void CheckSameLayout(NrbfClass c, IReadOnlyList<NrbfMember> first)
    {
        bool same = c.Members.Count == first.Count;
        for (int i = 0; same && i < first.Count; i++)
        {
            same = c.Members[i].Name == first[i].Name && c.Members[i].Type == first[i].Type;
        }

        if (!same)
        {
            throw new ArgumentException("Objects of class " + c.Name + " list different members.");
        }
    }

    /// <summary>
    /// Adds what the kind byte leaves open: the primitive code, or the class name with its library
    /// id. A string needs nothing more.
    /// </summary>
    private static void WriteAdditionalInfo(BinaryWriter w, NrbfMemberType t)
    {
        switch (t.Kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                if (t.Primitive is 0 or NrbfPrimitiveType.Null or NrbfPrimitiveType.String)
                {
                    throw new ArgumentException("Not a primitive member type: " + t.Primitive);
                }

                w.Write((byte)t.Primitive);
                break;
            case NrbfBinaryType.Class:
                ArgumentException.ThrowIfNullOrEmpty(t.ClassName);
                w.Write(t.ClassName);
                w.Write(LibraryId);
                break;
            case NrbfBinaryType.String:
                break;
            default:
                throw new ArgumentException("Member type " + t.Kind + " is not supported by this writer.");
        }
    }

    private void WriteMemberValue(BinaryWriter w, string owner, NrbfMember m)
    {
        string where = owner + "." + m.Name;
        switch (m.Type.Kind)
        {
            case NrbfBinaryType.Primitive:
                // A primitive value is bare bytes with no record type in front, so there is no way
                // to mark it as null.
                WritePrimitive(w, m.Type.Primitive, m.Value ?? throw new ArgumentException(where + " is a primitive and cannot be null."), where);
                break;
            case NrbfBinaryType.String:
                if (m.Value is not (null or string))
                {
                    throw new ArgumentException(where + " is declared as a string.");
                }

                WriteReferenceOrNull(w, m.Value);
                break;
            case NrbfBinaryType.PrimitiveArray:
                if (m.Value is not null && (m.Value is not NrbfPrimitiveArray pa || pa.ElementType != m.Type.Primitive))
                {
                    throw new ArgumentException(where + " is declared as an array of " + m.Type.Primitive + ".");
                }

                WriteReferenceOrNull(w, m.Value);
                break;
            case NrbfBinaryType.Class:
                WriteClassMember(w, m, where);
                break;
            default:
                throw new ArgumentException(where + ": member type " + m.Type.Kind + " is not supported by this writer.");
        }
    }

    private void WriteClassMember(BinaryWriter w, NrbfMember m, string where)
    {
        switch (m.Value)
        {
            case null:
                w.Write((byte)10);
                break;
            case NrbfClass c when c.Name == m.Type.ClassName:
                if (c.IsValueType)
                {
                    // With _nextId at 7 this writes -7 and leaves 8 for the next object. The value
                    // is not entered in _ids, so an instance used twice is written out twice.
                    WriteClass(w, c, -_nextId++);
                }
                else
                {
                    WriteReference(w, c);
                }

                break;
            // An array of Item fits only a member declared as class "Item[]".
            case NrbfClassArray a when a.ElementClassName + "[]" == m.Type.ClassName:
                WriteReference(w, a);
                break;
            default:
                throw new ArgumentException(where + " is declared as " + m.Type.ClassName + " and holds something else.");
        }
    }

    private void WriteReferenceOrNull(BinaryWriter w, object? value)
    {
        if (value is null)
        {
            w.Write((byte)10);
        }
        else
        {
            WriteReference(w, value);
        }
    }

    /// <summary>
    /// Gives the value an id and a place in the queue at its first use only; the object's own
    /// record follows later. Two members sharing one new instance might both write record 9 with id
    /// 3, and the instance is queued once.
    /// </summary>
    private void WriteReference(BinaryWriter w, object value)
    {
        if (!_ids.TryGetValue(value, out int id))
        {
            id = _nextId++;
            _ids[value] = id;
            _pending.Enqueue((value, id));
        }

        w.Write((byte)9);
        w.Write(id);
    }

    private void WriteClassArray(BinaryWriter w, NrbfClassArray a, int id)
    {
        // Record type 7 and the id, then array shape 0 (single-dimension), rank 1, the length, and
        // the element type with its class name and library.
        w.Write((byte)7);
        w.Write(id);
        w.Write((byte)0);
        w.Write(1);
        w.Write(a.Items.Count);
        w.Write((byte)NrbfBinaryType.Class);
        w.Write(a.ElementClassName);
        w.Write(LibraryId);

        // Adjacent nulls are counted and written as one record: null, null, a, null gives record
        // 13 with count 2, then a, then record 10.
        int nulls = 0;
        foreach (var item in a.Items)
        {
            if (item is null)
            {
                nulls++;
                continue;
            }

            // The waiting nulls must go out before this item, or the items would shift to other
            // indexes.
            FlushNulls(w, ref nulls);
            if (item.Name != a.ElementClassName)
            {
                throw new ArgumentException("An array of " + a.ElementClassName + " holds a " + item.Name + ".");
            }

            if (item.IsValueType)
            {
                WriteClass(w, item, -_nextId++);
            }
            else
            {
                WriteReference(w, item);
            }
        }

        // Nulls at the end of the array have no later item to trigger their record.
        FlushNulls(w, ref nulls);
    }

    /// <summary>
    /// Picks the shortest form for the run: 1 null is record 10, 255 are record 13 with a one-byte
    /// count, 256 are record 14 with a four-byte count, and 0 writes nothing. The reset starts the
    /// next run.
    /// </summary>
    private static void FlushNulls(BinaryWriter w, ref int nulls)
    {
        if (nulls == 1)
        {
            w.Write((byte)10);
        }
        else if (nulls is > 1 and < 256)
        {
            w.Write((byte)13);
            w.Write((byte)nulls);
        }
        else if (nulls >= 256)
        {
            w.Write((byte)14);
            w.Write(nulls);
        }

        nulls = 0;
    }

    /// <summary>
    /// Elements follow the header as bare little-endian values, a bool taking one byte. An element
    /// type added to NrbfPrimitiveArray needs a case here too, as an unmatched array would leave a
    /// header with no elements.
    /// </summary>
    private static void WritePrimitiveArray(BinaryWriter w, NrbfPrimitiveArray p, int id)
    {
        w.Write((byte)15);
        w.Write(id);
        w.Write(p.Values.Length);
        w.Write((byte)p.ElementType);
        switch (p.Values)
        {
            case byte[] bytes:
                w.Write(bytes);
                break;
            case int[] ints:
                foreach (int v in ints)
                {
                    w.Write(v);
                }

                break;
            case float[] floats:
                foreach (float v in floats)
                {
                    w.Write(v);
                }

                break;
            case bool[] bools:
                foreach (bool v in bools)
                {
                    w.Write(v);
                }

                break;
        }
    }

    /// <summary>
    /// The id is the one WriteReference gave out when the string was first used, so references
    /// already written resolve to this record.
    /// </summary>
    private static void WriteString(BinaryWriter w, string s, int id)
    {
        w.Write((byte)6);
        w.Write(id);
        w.Write(s);
    }

    /// <summary>
    /// Nothing is converted: a boxed int in an Int64 member, or a boxed enum in an Int32 one, is
    /// refused. The type of v selects the BinaryWriter overload and so the number of bytes, which
    /// must match the declared type.
    /// </summary>
    private static void WritePrimitive(BinaryWriter w, NrbfPrimitiveType type, object value, string where)
    {
        switch (type, value)
        {
            case (NrbfPrimitiveType.Boolean, bool v):
                w.Write(v);
                break;
            case (NrbfPrimitiveType.Byte, byte v):
                w.Write(v);
                break;
            case (NrbfPrimitiveType.SByte, sbyte v):
                w.Write(v);
                break;
            case (NrbfPrimitiveType.Int16, short v):
                w.Write(v);
                break;
            case (NrbfPrimitiveType.UInt16, ushort v):
                w.Write(v);
                break;
            case (NrbfPrimitiveType.Int32, int v):
                w.Write(v);
                break;
            case (NrbfPrimitiveType.UInt32, uint v):
                w.Write(v);
                break;
            case (NrbfPrimitiveType.Int64, long v):
                w.Write(v);
                break;
            case (NrbfPrimitiveType.UInt64, ulong v):
                w.Write(v);
                break;
            case (NrbfPrimitiveType.Single, float v):
                w.Write(v);
                break;
            case (NrbfPrimitiveType.Double, double v):
                w.Write(v);
                break;
            default:
                throw new ArgumentException(where + " is declared as " + type + " and holds a " + value.GetType().Name + ".");
        }
    }
}
