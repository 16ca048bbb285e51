/*
 * Turns a save into bytes and back, and refuses bytes that Serialize would not itself have
 * produced. Writing goes from ToGraph through NrbfWriter. Reading goes from TryDeserialize through
 * ReadStrict to Read, which decodes the stream and walks the records with the Expect helpers;
 * ReadStrict then encodes the result again and compares it with the input, and TryDeserialize
 * checks the values last. Decoding faults travel as exceptions until TryDeserialize turns them
 * into false and a reason. The member lists, the writing side and the reading side describe one
 * layout, so they must change together.
 */
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage.Nrbf;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Progress;

/// <summary>
/// The save file's encoding: a <see cref="GameData"/> graph in MS-NRBF, written by our own writer and read back
/// with the safe decoder. The file is outside input, so the reader accepts only the layout this game writes:
/// the expected classes, members and member types, bounded array lengths, nothing after the end record.
/// </summary>
public static class GameDataSerializer
{
    /// <summary>Name of the library record the classes belong to.</summary>
    public const string LibraryName = "TaigaHaul.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Vehicles in the roster; the file must hold exactly this many.</summary>
    public const int RosterLength = 9;

    /// <summary>The largest fog grid accepted: a map of 1024 × 1024 cells.</summary>
    public const int MaxFogCells = 1024 * 1024;

    /// <summary>No save of ours comes near this; anything larger is not read at all.</summary>
    public const int MaxFileBytes = MaxFogCells + (64 * 1024);

    /// <summary>
    /// A full save makes 61 objects: the root, five class arrays, nine vehicles with nine type
    /// values, 36 positions and rotations, and the fog grid. The limit leaves ample room above
    /// that.
    /// </summary>
    private const int MaxRecords = 512;

    /// <summary>
    /// Names and order must match ToGraph, since ExpectClass compares the two sequences entry by
    /// entry, case included.
    /// </summary>
    private static readonly string[] s_gameDataMembers =
    [
        "currentCar", "playerLevel", "missionLevel", "highestLevel", "steeringType", "tutorialCompleted",
        "tutorialCompletedLogging", "tutorialCompletedTow", "menuSteeringChoose", "cars", "carPositions",
        "carRotations", "carDefaultPositions", "carDefaultRotations", "fogOfWar", "isLoadAfterBuy",
    ];

    /// <summary>
    /// In the order ToRecord writes them; ExpectClass refuses the same names in another order.
    /// </summary>
    private static readonly string[] s_playerCarMembers =
    [
        "type", "engineUpgrade", "brakeUpgrade", "steerUpgrade", "tankVolume", "MAXTANKVOLUME", "durability",
        "MAXDURABILITY", "price", "bought", "current",
    ];

    private static readonly string[] s_vector3Members = ["x", "y", "z"];
    private static readonly string[] s_quaternionMembers = ["x", "y", "z", "w"];
    /// <summary>
    /// The field in which .NET keeps an enum's number, and so the one member of an encoded enum.
    /// </summary>
    private static readonly string[] s_enumMembers = ["value__"];

    public static byte[] Serialize(GameData data) => new NrbfWriter(LibraryName).Write(ToGraph(data));

    /// <summary>The graph the writer encodes for <paramref name="data"/>.</summary>
    internal static NrbfClass ToGraph(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The order of the entries must follow s_gameDataMembers. Lengths are not checked here, so
        // the caller has to supply nine vehicles of different types, and nine entries in each
        // position or rotation array that is not null; Read accepts nothing else.
        return new NrbfClass(nameof(GameData),
        [
            Int("currentCar", data.currentCar),
            Int("playerLevel", data.playerLevel),
            Int("missionLevel", data.missionLevel),
            Int("highestLevel", data.highestLevel),
            Int("steeringType", data.steeringType),
            Int("tutorialCompleted", data.tutorialCompleted),
            Int("tutorialCompletedLogging", data.tutorialCompletedLogging),
            Int("tutorialCompletedTow", data.tutorialCompletedTow),
            Int("menuSteeringChoose", data.menuSteeringChoose),
            new("cars", NrbfMemberType.Class(nameof(PlayerCar) + "[]"), data.cars is null ? null : new NrbfClassArray(nameof(PlayerCar), [.. data.cars.Select(ToRecord)])),
            new("carPositions", NrbfMemberType.Class(nameof(Vector3Serializer) + "[]"), Positions(data.carPositions)),
            new("carRotations", NrbfMemberType.Class(nameof(QuaternionSerializer) + "[]"), Rotations(data.carRotations)),
            new("carDefaultPositions", NrbfMemberType.Class(nameof(Vector3Serializer) + "[]"), Positions(data.carDefaultPositions)),
            new("carDefaultRotations", NrbfMemberType.Class(nameof(QuaternionSerializer) + "[]"), Rotations(data.carDefaultRotations)),
            new("fogOfWar", NrbfMemberType.PrimitiveArray(NrbfPrimitiveType.Byte), data.fogOfWar is null ? null : new NrbfPrimitiveArray(data.fogOfWar)),
            new("isLoadAfterBuy", NrbfMemberType.Boolean, data.isLoadAfterBuy),
        ]);
    }

    /// <summary>
    /// Decodes a save. On any fault — malformed encoding, another layout, out-of-bounds lengths, trailing bytes —
    /// returns false with a one-line reason that starts "not a GameData save"; a well-formed file holding a value
    /// no save can hold (a NaN position, fuel beyond the tank) gives a reason that starts "damaged".
    /// </summary>
    public static bool TryDeserialize(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out GameData? data, out string error)
    {
        try
        {
            data = ReadStrict(bytes);
            // Comes after the layout checks, which let a NaN through as a valid float. ReadStrict
            // alone does not run this check.
            if (SaveValueCheck.FindFault(data) is { } fault)
            {
                data = null;
                error = "damaged: " + fault;
                return false;
            }

            error = string.Empty;
            return true;
        }
        catch (Exception e) when (IsDecodeFault(e))
        {
            // Only the kinds listed in IsDecodeFault arrive here; another exception goes on to the
            // caller.
            data = null;
            error = "not a GameData save: " + LogText.Clip(e.Message);
            return false;
        }
    }

    /// <summary>Decodes and checks a save, throwing the decoder's or the check's exception on any fault.</summary>
    internal static GameData ReadStrict(ReadOnlySpan<byte> bytes)
    {
        var data = Read(bytes);
        // The writer must give the same bytes for the same data each time. A change to its output,
        // even in the order of records, makes saves already on disk fail this comparison.
        if (!bytes.SequenceEqual(Serialize(data)))
        {
            // Every check passed, but a member is encoded differently from what this game writes (a declared
            // type that differs from its record, a non-canonical boolean, an extra record): not ours.
            throw new SerializationException("the encoding differs from the layout this game writes");
        }

        return data;
    }

    /// <summary>The faults the decoder and the accessors raise on input they cannot take.</summary>
    internal static bool IsDecodeFault(Exception e) =>
        e is SerializationException or NotSupportedException or EndOfStreamException or System.Text.DecoderFallbackException
            or InvalidCastException or InvalidOperationException or KeyNotFoundException or ArgumentException
            or IOException or FormatException or OverflowException;

    private static GameData Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
        {
            throw new EndOfStreamException("the file is empty");
        }

        // 1,048,576 + 65,536 = 1,114,112 bytes is the largest length that passes. The test stands
        // before the copy and the decoding, so neither is spent on a larger file.
        if (bytes.Length > MaxFileBytes)
        {
            throw new SerializationException("the file is " + bytes.Length + " bytes, more than a save can be");
        }

        using var stream = new MemoryStream(bytes.ToArray(), writable: false);
        // leaveOpen keeps the stream usable, because Position and Length are read after the
        // decoding and would throw on a closed stream.
        SerializationRecord rootRecord = NrbfDecoder.Decode(stream, out var records, new PayloadOptions(), leaveOpen: true);
        if (stream.Position != stream.Length)
        {
            throw new SerializationException((stream.Length - stream.Position) + " bytes follow the end record");
        }

        if (records.Count > MaxRecords)
        {
            throw new SerializationException("the file holds " + records.Count + " records");
        }

        // Ids of the records now being read, from the root down to the current one. ExpectClass
        // adds an id and its caller removes it when done, so meeting an id still in the set means
        // a cycle, while a record used twice in turn passes this check.
        var path = new HashSet<SerializationRecordId>();
        var root = ExpectClass(rootRecord, nameof(GameData), s_gameDataMembers, path);
        var data = new GameData
        {
            currentCar = root.GetInt32("currentCar"),
            playerLevel = root.GetInt32("playerLevel"),
            missionLevel = root.GetInt32("missionLevel"),
            highestLevel = root.GetInt32("highestLevel"),
            steeringType = root.GetInt32("steeringType"),
            tutorialCompleted = root.GetInt32("tutorialCompleted"),
            tutorialCompletedLogging = root.GetInt32("tutorialCompletedLogging"),
            tutorialCompletedTow = root.GetInt32("tutorialCompletedTow"),
            menuSteeringChoose = root.GetInt32("menuSteeringChoose"),
            isLoadAfterBuy = root.GetBoolean("isLoadAfterBuy"),
        };

        var cars = ExpectClassArray(root, "cars", nameof(PlayerCar), path, allowNull: false)!;
        if (cars.Length != RosterLength)
        {
            throw new SerializationException("the roster has " + cars.Length + " vehicles, not " + RosterLength);
        }

        data.cars = new PlayerCar[RosterLength];
        var seen = new HashSet<CarType>();
        for (int i = 0; i < cars.Length; i++)
        {
            var car = ReadCar(cars[i], path);
            if (!seen.Add(car.type))
            {
                throw new SerializationException("the roster lists " + car.type + " twice");
            }

            data.cars[i] = car;
        }

        data.carPositions = ReadPositions(root, "carPositions", path);
        data.carRotations = ReadRotations(root, "carRotations", path);
        data.carDefaultPositions = ReadPositions(root, "carDefaultPositions", path);
        data.carDefaultRotations = ReadRotations(root, "carDefaultRotations", path);
        // As far as Read goes, each pair may be absent on its own, but not one half of a pair.
        ExpectPair(data.carPositions, data.carRotations, "carPositions", "carRotations");
        ExpectPair(data.carDefaultPositions, data.carDefaultRotations, "carDefaultPositions", "carDefaultRotations");
        data.fogOfWar = ReadFog(root);
        path.Remove(root.Id);
        return data;
    }

    /// <summary>
    /// No range is checked here beyond the type; the other values are left to the check in
    /// TryDeserialize. A null entry makes ExpectClass throw.
    /// </summary>
    private static PlayerCar ReadCar(ClassRecord? record, HashSet<SerializationRecordId> path)
    {
        var c = ExpectClass(record, nameof(PlayerCar), s_playerCarMembers, path);
        var typeRecord = ExpectClass(c.GetClassRecord("type"), nameof(CarType), s_enumMembers, path);
        int typeValue = typeRecord.GetInt32("value__");
        // Off the path at once, so that another vehicle may refer to the same type record without
        // looking like a cycle.
        path.Remove(typeRecord.Id);
        // The cast accepts any int, so a number outside the enum has to be caught here.
        if (!Enum.IsDefined((CarType)typeValue))
        {
            throw new SerializationException("a vehicle has the unknown type " + typeValue);
        }

        // The initializer runs after the constructor, so both maxima come from the file whatever
        // the constructor sets.
        var car = new PlayerCar((CarType)typeValue, c.GetInt32("price"), c.GetBoolean("bought"), c.GetSingle("tankVolume"), c.GetSingle("durability"))
        {
            engineUpgrade = c.GetInt32("engineUpgrade"),
            brakeUpgrade = c.GetInt32("brakeUpgrade"),
            steerUpgrade = c.GetInt32("steerUpgrade"),
            MAXTANKVOLUME = c.GetSingle("MAXTANKVOLUME"),
            MAXDURABILITY = c.GetSingle("MAXDURABILITY"),
            current = c.GetBoolean("current"),
        };
        path.Remove(c.Id);
        return car;
    }

    /// <summary>
    /// Gives null when the member is null, which ExpectPair then allows only if the rotations are
    /// null too. An empty array comes back empty and fails there, as it is not nine long.
    /// </summary>
    private static Vector3Serializer[]? ReadPositions(ClassRecord root, string member, HashSet<SerializationRecordId> path)
    {
        var items = ExpectClassArray(root, member, nameof(Vector3Serializer), path, allowNull: true);
        if (items is null)
        {
            return null;
        }

        var result = new Vector3Serializer[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var v = ExpectClass(items[i], nameof(Vector3Serializer), s_vector3Members, path);
            result[i] = new Vector3Serializer(v.GetSingle("x"), v.GetSingle("y"), v.GetSingle("z"));
            path.Remove(v.Id);
        }

        return result;
    }

    private static QuaternionSerializer[]? ReadRotations(ClassRecord root, string member, HashSet<SerializationRecordId> path)
    {
        var items = ExpectClassArray(root, member, nameof(QuaternionSerializer), path, allowNull: true);
        if (items is null)
        {
            return null;
        }

        var result = new QuaternionSerializer[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var q = ExpectClass(items[i], nameof(QuaternionSerializer), s_quaternionMembers, path);
            result[i] = new QuaternionSerializer(q.GetSingle("x"), q.GetSingle("y"), q.GetSingle("z"), q.GetSingle("w"));
            path.Remove(q.Id);
        }

        return result;
    }

    /// <summary>
    /// A null grid is allowed, and so is a length from 0 to MaxFogCells; whether the length fits a
    /// map is not decided here.
    /// </summary>
    private static byte[]? ReadFog(ClassRecord root)
    {
        var record = root.GetSerializationRecord("fogOfWar");
        if (record is null)
        {
            return null;
        }

        if (record is not SZArrayRecord<byte> fog || record.RecordType != SerializationRecordType.ArraySinglePrimitive)
        {
            throw new SerializationException("fogOfWar is not an array of bytes");
        }

        if (fog.Length > MaxFogCells)
        {
            throw new SerializationException("the fog grid has " + fog.Length + " cells, more than " + MaxFogCells);
        }

        return fog.GetArray();
    }

    /// <summary>
    /// Null with null passes. Null with nine, or nine with eight, fails the first test; eight with
    /// eight passes it and fails the second. The ! on rotations holds because the first half of the
    /// condition has by then settled that neither is null.
    /// </summary>
    private static void ExpectPair(Array? positions, Array? rotations, string positionsName, string rotationsName)
    {
        if ((positions is null) != (rotations is null) || (positions is not null && positions.Length != rotations!.Length))
        {
            throw new SerializationException(positionsName + " and " + rotationsName + " do not match");
        }

        if (positions is not null && positions.Length != RosterLength)
        {
            throw new SerializationException(positionsName + " has " + positions.Length + " entries, not one per vehicle");
        }
    }

    /// <summary>
    /// Returns the record only if its kind, class, library and member list, order included, all
    /// fit. On success its id is on the path, and the caller must remove it after reading the
    /// values.
    /// </summary>
    private static ClassRecord ExpectClass(SerializationRecord? record, string className, string[] members, HashSet<SerializationRecordId> path)
    {
        if (record is not ClassRecord c)
        {
            throw new SerializationException("expected a " + className + " object, found " + (record?.RecordType.ToString() ?? "null"));
        }

        // In this format the first object of a class carries the member names and types, and later
        // ones can refer back to them by id, so a roster of nine vehicles can use both kinds.
        if (record.RecordType is not (SerializationRecordType.ClassWithMembersAndTypes or SerializationRecordType.ClassWithId))
        {
            throw new SerializationException(className + " is written as " + record.RecordType);
        }

        if (c.TypeName.FullName != className || c.TypeName.AssemblyName?.FullName != LibraryName)
        {
            throw new SerializationException("expected class " + className + ", found " + LogText.Quote(c.TypeName.AssemblyQualifiedName));
        }

        if (!c.MemberNames.SequenceEqual(members, StringComparer.Ordinal))
        {
            throw new SerializationException(className + " has the members " + LogText.Quote(string.Join(", ", c.MemberNames), 160));
        }

        if (!path.Add(c.Id))
        {
            throw new SerializationException(className + " refers back to itself");
        }

        return c;
    }

    /// <summary>
    /// Checks the array itself and that its entries are class records; their class and members are
    /// for the caller to check with ExpectClass. A null member gives null if allowNull is set, and
    /// otherwise throws.
    /// </summary>
    private static ClassRecord?[]? ExpectClassArray(ClassRecord owner, string member, string elementClass, HashSet<SerializationRecordId> path, bool allowNull)
    {
        var record = owner.GetSerializationRecord(member);
        if (record is null)
        {
            return allowNull ? null : throw new SerializationException(member + " is missing");
        }

        if (record is not SZArrayRecord<SerializationRecord> array || record.RecordType != SerializationRecordType.BinaryArray
            || array.TypeName.FullName != elementClass + "[]" || array.TypeName.AssemblyName?.FullName != LibraryName)
        {
            throw new SerializationException(member + " is not an array of " + elementClass);
        }

        int length = array.Length;
        // Tested before GetArray builds the array, so no memory is taken for a length the file
        // merely claims.
        if (length > RosterLength)
        {
            throw new SerializationException(member + " has " + length + " entries, more than " + RosterLength);
        }

        if (!path.Add(array.Id))
        {
            throw new SerializationException(member + " refers back to itself");
        }

        // With allowNulls false a null entry throws here, so none reaches the callers.
        var items = array.GetArray(allowNulls: false);
        // The array leaves the path before its entries are read, so the callers only have to
        // remove class records.
        path.Remove(array.Id);
        var result = new ClassRecord?[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            result[i] = items[i] as ClassRecord ?? throw new SerializationException(member + " entry " + i + " is not a " + elementClass);
        }

        return result;
    }

    private static NrbfMember Int(string name, int value) => new(name, NrbfMemberType.Int32, value);

    /// <summary>
    /// Follows s_playerCarMembers entry by entry. The type is written as an enum object around its
    /// int, which ReadCar unwraps again.
    /// </summary>
    private static NrbfClass ToRecord(PlayerCar car) => new(nameof(PlayerCar),
    [
        new("type", NrbfMemberType.Class(nameof(CarType)), NrbfClass.Enum(nameof(CarType), (int)car.type)),
        Int("engineUpgrade", car.engineUpgrade),
        Int("brakeUpgrade", car.brakeUpgrade),
        Int("steerUpgrade", car.steerUpgrade),
        new("tankVolume", NrbfMemberType.Single, car.tankVolume),
        new("MAXTANKVOLUME", NrbfMemberType.Single, car.MAXTANKVOLUME),
        new("durability", NrbfMemberType.Single, car.durability),
        new("MAXDURABILITY", NrbfMemberType.Single, car.MAXDURABILITY),
        Int("price", car.price),
        new("bought", NrbfMemberType.Boolean, car.bought),
        new("current", NrbfMemberType.Boolean, car.current),
    ]);

    /// <summary>
    /// Null stays null and does not become an empty array, which the reader would refuse. The
    /// entries are marked as value types, unlike the vehicles; as ReadStrict compares bytes,
    /// changing that flag could make saves already on disk unreadable.
    /// </summary>
    private static NrbfClassArray? Positions(Vector3Serializer[]? values) => values is null ? null : new NrbfClassArray(nameof(Vector3Serializer),
        [.. values.Select(v => new NrbfClass(nameof(Vector3Serializer),
        [
            new("x", NrbfMemberType.Single, v.x),
            new("y", NrbfMemberType.Single, v.y),
            new("z", NrbfMemberType.Single, v.z),
        ], isValueType: true))]);

    /// <summary>
    /// Same form as Positions; x, y, z, w must keep the order of s_quaternionMembers.
    /// </summary>
    private static NrbfClassArray? Rotations(QuaternionSerializer[]? values) => values is null ? null : new NrbfClassArray(nameof(QuaternionSerializer),
        [.. values.Select(q => new NrbfClass(nameof(QuaternionSerializer),
        [
            new("x", NrbfMemberType.Single, q.x),
            new("y", NrbfMemberType.Single, q.y),
            new("z", NrbfMemberType.Single, q.z),
            new("w", NrbfMemberType.Single, q.w),
        ], isValueType: true))]);
}
