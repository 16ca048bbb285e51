/*
 * Pins down the binary layout of the save file, which follows the .NET binary serialization format
 * (NRBF). Graphs are serialized in memory and read back in two ways: through GameDataSerializer's
 * own reader, to show that no value is lost, and through the System.Formats.Nrbf decoder, to show
 * that an independent reader accepts the bytes. The later tests drive NrbfWriter directly with
 * small graphs, for nulls, shared objects and mismatched types that the game's data does not bring
 * up. A change to member names, their order or the record types breaks these tests, and with them
 * the reading of existing saves.
 */
using System.Formats.Nrbf;
using TaigaHaul.Engine.Storage.Nrbf;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Tests.Progress;

public class SaveFileFormatTests
{
    [Fact]
    public void FullGraph_RoundTripsThroughOurReader()
    {
        var original = SaveFixtures.FullGraph();

        // The reader reports failure through its result and an error text; passing that text to
        // the assertion makes it the failure message.
        Assert.True(GameDataSerializer.TryDeserialize(GameDataSerializer.Serialize(original), out var back, out string error), error);

        Assert.Equal(
            (original.currentCar, original.playerLevel, original.missionLevel, original.highestLevel, original.steeringType),
            (back.currentCar, back.playerLevel, back.missionLevel, back.highestLevel, back.steeringType));
        Assert.Equal(
            (original.tutorialCompleted, original.tutorialCompletedLogging, original.tutorialCompletedTow, original.menuSteeringChoose, original.isLoadAfterBuy),
            (back.tutorialCompleted, back.tutorialCompletedLogging, back.tutorialCompletedTow, back.menuSteeringChoose, back.isLoadAfterBuy));
        // Vehicles are compared as text, so the check does not depend on how PlayerCar defines
        // equality, and a failure shows the differing values.
        Assert.Equal(original.cars.Select(CarText), back.cars.Select(CarText));
        Assert.Equal(original.carPositions, back.carPositions);
        Assert.Equal(original.carRotations, back.carRotations);
        Assert.Equal(original.carDefaultPositions, back.carDefaultPositions);
        Assert.Equal(original.carDefaultRotations, back.carDefaultRotations);
        Assert.Equal(original.fogOfWar, back.fogOfWar);
    }

    [Fact]
    public void FullGraph_HasThePublishedLayout_RecordByRecord()
    {
        byte[] bytes = GameDataSerializer.Serialize(SaveFixtures.FullGraph());

        // Header (root id 1, header id -1, version 1.0), then the library record before any class uses it.
        Assert.Equal(0, bytes[0]);
        // One byte of record type is followed by four 32-bit integers at offsets 1, 5, 9 and 13,
        // so the header takes 17 bytes and the next record starts at offset 17.
        Assert.Equal(1, BitConverter.ToInt32(bytes, 1));
        Assert.Equal(-1, BitConverter.ToInt32(bytes, 5));
        Assert.Equal((1, 0), (BitConverter.ToInt32(bytes, 9), BitConverter.ToInt32(bytes, 13)));
        // Record type 12 introduces a library and 11 ends the message, so the last byte must be
        // 11.
        Assert.Equal(12, bytes[17]);
        Assert.Equal(11, bytes[^1]);

        using var stream = new MemoryStream(bytes);
        // The stream is left open because its position is checked next: it must stand at the very
        // end, with no bytes after the end record.
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream, out var records, options: null, leaveOpen: true));
        Assert.Equal(stream.Length, stream.Position);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal("GameData", root.TypeName.FullName);
        Assert.Equal(GameDataSerializer.LibraryName, root.TypeName.AssemblyName!.FullName);
        // The names are compared in sequence, so adding, renaming or reordering a member of the
        // saved class fails here.
        Assert.Equal(
            ["currentCar", "playerLevel", "missionLevel", "highestLevel", "steeringType", "tutorialCompleted", "tutorialCompletedLogging",
             "tutorialCompletedTow", "menuSteeringChoose", "cars", "carPositions", "carRotations", "carDefaultPositions",
             "carDefaultRotations", "fogOfWar", "isLoadAfterBuy"],
            root.MemberNames);
        Assert.Equal(14, root.GetInt32("highestLevel"));
        Assert.True(root.GetBoolean("isLoadAfterBuy"));

        var cars = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(root.GetSerializationRecord("cars"));
        Assert.Equal(SerializationRecordType.BinaryArray, cars.RecordType);
        Assert.Equal("PlayerCar[]", cars.TypeName.FullName);
        Assert.Equal(9, cars.Length);
        var carRecords = cars.GetArray().Cast<ClassRecord>().ToArray();
        // The first vehicle carries the full class description; the other eight refer back to it
        // by id and hold just their values. The enum values inside them follow the same pattern.
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, carRecords[0].RecordType);
        Assert.All(carRecords.Skip(1), c => Assert.Equal(SerializationRecordType.ClassWithId, c.RecordType));
        Assert.All(carRecords, c => Assert.Equal("PlayerCar", c.TypeName.FullName));
        var types = carRecords.Select(c => c.GetClassRecord("type")!).ToArray();
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, types[0].RecordType);
        Assert.All(types.Skip(1), t => Assert.Equal(SerializationRecordType.ClassWithId, t.RecordType));
        // An enum is stored as a class of its own with a single integer member named value__,
        // which is why the type is read through a class record and not as a plain number.
        Assert.All(types, t => Assert.Equal(("CarType", "value__"), (t.TypeName.FullName, t.MemberNames.Single())));
        Assert.Equal(SaveFixtures.FullGraph().cars.Select(c => (int)c.type), types.Select(t => t.GetInt32("value__")));

        // All four arrays are written as arrays of class records with nine items, one for each
        // vehicle, and differ just in their element class.
        foreach (var (member, element) in new[]
        {
            ("carPositions", "Vector3Serializer"), ("carRotations", "QuaternionSerializer"),
            ("carDefaultPositions", "Vector3Serializer"), ("carDefaultRotations", "QuaternionSerializer"),
        })
        {
            var array = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(root.GetSerializationRecord(member));
            Assert.Equal((SerializationRecordType.BinaryArray, element + "[]", 9), (array.RecordType, array.TypeName.FullName, array.Length));
            Assert.All(array.GetArray(), r => Assert.Equal(element, ((ClassRecord)r!).TypeName.FullName));
        }

        // The fog is a primitive array, so its bytes are stored directly after one header and not
        // as a record for each cell.
        var fog = Assert.IsAssignableFrom<SZArrayRecord<byte>>(root.GetSerializationRecord("fogOfWar"));
        Assert.Equal((SerializationRecordType.ArraySinglePrimitive, SaveFixtures.FogCells), (fog.RecordType, fog.Length));

        // Unique ids: the decoder keys every record by id; library, root, 9 vehicles, 45 inline values, 6 arrays.
        Assert.Equal(1 + 1 + 9 + (9 + (4 * 9)) + 6, records.Count);
    }

    [Fact]
    public void NullMembers_AreNullRecords_AndRoundTrip()
    {
        // The graph starts full and loses its optional arrays, so the nulls are the one difference
        // from the layout checked above. A null must come back as null and not as an empty array.
        var data = SaveFixtures.FullGraph();
        data.carPositions = null;
        data.carRotations = null;
        data.carDefaultPositions = null;
        data.carDefaultRotations = null;
        data.fogOfWar = null;
        byte[] bytes = GameDataSerializer.Serialize(data);

        using var stream = new MemoryStream(bytes);
        var root = (ClassRecord)NrbfDecoder.Decode(stream);
        Assert.Null(root.GetSerializationRecord("carPositions"));
        Assert.Null(root.GetSerializationRecord("fogOfWar"));
        Assert.True(GameDataSerializer.TryDeserialize(bytes, out var back, out string error), error);
        Assert.Null(back.carPositions);
        Assert.Null(back.fogOfWar);
    }

    [Fact]
    public void Writer_ArrayWithNullItems_UsesNullRecordsAConformingReaderAccepts()
    {
        var item = new NrbfClass("Item", [new NrbfMember("v", NrbfMemberType.Int32, 3)]);
        // The 300 slots hold items at 0 and 2, which gives a single null at index 1 and a run of
        // 297 from 3 to 299. That run is longer than the 255 a one-byte null count can express, so
        // the larger form is covered too.
        var items = new NrbfClass?[300];
        items[0] = item;
        items[2] = new NrbfClass("Item", [new NrbfMember("v", NrbfMemberType.Int32, 4)]);
        // The same item object appears in the array and again as a member of its own, to test
        // references as well as nulls.
        var root = new NrbfClass("Root",
        [
            new NrbfMember("items", NrbfMemberType.Class("Item[]"), new NrbfClassArray("Item", items)),
            new NrbfMember("name", NrbfMemberType.String, "taiga"),
            new NrbfMember("again", NrbfMemberType.Class("Item"), item),
        ]);

        using var stream = new MemoryStream(new NrbfWriter("Lib").Write(root));
        var decoded = (ClassRecord)NrbfDecoder.Decode(stream);

        var array = (SZArrayRecord<SerializationRecord>)decoded.GetSerializationRecord("items")!;
        var values = array.GetArray(allowNulls: true);
        Assert.Equal(300, values.Length);
        Assert.Equal(3, ((ClassRecord)values[0]!).GetInt32("v"));
        Assert.Null(values[1]);
        Assert.Equal(4, ((ClassRecord)values[2]!).GetInt32("v"));
        Assert.All(values.Skip(3), Assert.Null);
        Assert.Equal("taiga", decoded.GetString("name"));
        // A shared object is written once and then referred to by id, so the decoder returns the
        // same record for both places.
        Assert.Same(values[0], decoded.GetClassRecord("again"));
    }

    [Theory]
    [InlineData("value is not the declared primitive")]
    [InlineData("objects of one class differ")]
    [InlineData("array holds another class")]
    public void Writer_RefusesAGraphThatDoesNotMatchItsTypes(string fault)
    {
        // Each graph breaks one rule: a float where Int32 is declared, two objects of class C with
        // members x and y, and a D inside an array of C.
        NrbfClass root = fault switch
        {
            "value is not the declared primitive" => new("R", [new NrbfMember("a", NrbfMemberType.Int32, 1.5f)]),
            "objects of one class differ" => new("R",
            [
                new NrbfMember("a", NrbfMemberType.Class("C"), new NrbfClass("C", [new NrbfMember("x", NrbfMemberType.Int32, 1)])),
                new NrbfMember("b", NrbfMemberType.Class("C"), new NrbfClass("C", [new NrbfMember("y", NrbfMemberType.Int32, 1)])),
            ]),
            _ => new("R", [new NrbfMember("a", NrbfMemberType.Class("C[]"), new NrbfClassArray("C", [new NrbfClass("D", [])]))]),
        };

        // The graph is built outside the lambda, so building it must succeed and the refusal has
        // to come from the writer.
        Assert.Throws<ArgumentException>(() => new NrbfWriter("Lib").Write(root));
    }

    /// <summary>
    /// Both sides of a comparison go through this method; a vehicle field left out here would not
    /// be checked by the round-trip test.
    /// </summary>
    private static string CarText(PlayerCar c) =>
        $"{c.type} {c.engineUpgrade} {c.brakeUpgrade} {c.steerUpgrade} {c.tankVolume} {c.MAXTANKVOLUME} {c.durability} {c.MAXDURABILITY} {c.price} {c.bought} {c.current}";
}
