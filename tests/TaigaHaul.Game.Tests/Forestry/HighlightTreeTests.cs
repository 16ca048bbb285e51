/*
 * Loads a game scene with a painted tree mark added and checks when the mark can be seen. Two
 * switches are involved: the mark object is active or not according to the player's vehicle, and
 * its renderer is turned off once a jaw touches it. The extras callback set in the constructor
 * creates the mark during LoadGame, so a test must add tasks and further marks before loading and
 * read the mark after it.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Tests.Control;

namespace TaigaHaul.Game.Tests.Forestry;

/// <summary>
/// The paint mark on a fellable tree in a game scene: seen only while the player drives the harvester, however the
/// player got into it, and switched off for good by a jaw volume ("hand" in its name) reaching it.
/// </summary>
public sealed class HighlightTreeTests : GameTest
{
    /// <summary>
    /// Null until LoadGame has run the extras callback.
    /// </summary>
    private SceneObject? _mark;

    public HighlightTreeTests() => BuildExtras = () => _mark = Mark(new Vector3(0f, 0f, 20f));

    private SceneObject MarkObject => _mark!;

    private MeshRenderer Paint => _mark!.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Takes every value of the enum, so a vehicle type added later is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<CarType> Vehicles() => [.. Enum.GetValues<CarType>()];

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void AtTheLevelsStart_TheMarkShowsOnlyToTheHarvester(CarType vehicle)
    {
        Table.Add(new Task { carType = [vehicle], radius = 30f, actionRequired = ItemType.TreeChoped, quantityActionRequired = 1 });
        LoadGame(GameRegime.Missions, missionLevel: 1);
        Assert.Equal(vehicle, Gm.playerCar!.type);
        Assert.Equal(vehicle == CarType.TimberHarvester, MarkObject.ActiveInHierarchy);
        // Holds for all vehicles: a hidden mark is an inactive object, while its renderer stays
        // enabled.
        Assert.True(Paint.Enabled);
    }

    [Fact]
    public void GettingIntoAnotherVehicle_TheMarkFollows_ButAMarkSwitchedOffWithItsTreeStaysOff()
    {
        SceneObject? sawn = null;
        // Added to the callback before loading, so the first mark is still built alongside this
        // one.
        BuildExtras += () => sawn = Mark(new Vector3(8f, 0f, 20f));
        LoadGame(GameRegime.Free);
        Assert.Equal(CarType.UAZ, Gm.playerCar!.type);
        Assert.False(MarkObject.ActiveSelf, "hidden from the UAZ");

        Gm.ChooseCar(CarType.TimberHarvester);
        RunFrames(1);
        Assert.True(MarkObject.ActiveInHierarchy, "shown once the player is in the harvester");
        Assert.True(sawn!.ActiveInHierarchy);

        // The saw switches off everything of a felled tree but its trunk, the mark with it.
        sawn.SetActive(false);
        Gm.ChooseCar(CarType.KRAZ);
        RunFrames(1);
        Assert.False(MarkObject.ActiveSelf, "hidden again in the KRAZ");
        Gm.ChooseCar(CarType.TimberHarvester);
        RunFrames(1);
        Assert.True(MarkObject.ActiveInHierarchy);
        Assert.False(sawn.ActiveSelf, "a felled tree's mark does not come back with the harvester");
    }

    [Fact]
    public void AJawReachingTheMark_SwitchesItsPaintOffForGood_OtherCollidersDoNot()
    {
        Table.Add(new Task { carType = [CarType.TimberHarvester], radius = 30f, actionRequired = ItemType.TreeChoped, quantityActionRequired = 1 });
        LoadGame(GameRegime.Missions, missionLevel: 1);
        // Both volumes start clear of the mark, 6 and 5 units from its axis, so loading causes no
        // contact.
        var bumper = Volume("Breaker", new Vector3(0f, 1.5f, 26f));
        var jaw = Volume("hand_bottom", new Vector3(5f, 1.5f, 20f));

        // The mark's radius 0.45 and the sphere's 0.2 add up to 0.65, so at 0.3 they overlap. The
        // two volumes differ in name alone, which makes the name the deciding thing.
        bumper.Position = new Vector3(0f, 1.5f, 20.3f);
        RunFrames(3);
        Assert.True(Paint.Enabled, "a bumper is not a jaw");

        jaw.Position = new Vector3(0.3f, 1.5f, 20f);
        RunFrames(3);
        Assert.False(Paint.Enabled, "the jaw has reached the mark");

        // The jaw leaves and the player changes vehicle twice: neither the end of the contact nor
        // showing the object again may bring the paint back.
        jaw.Position = new Vector3(5f, 1.5f, 20f);
        Gm.ChooseCar(CarType.UAZ);
        Gm.ChooseCar(CarType.TimberHarvester);
        RunFrames(3);
        Assert.True(MarkObject.ActiveInHierarchy);
        Assert.False(Paint.Enabled, "off for good");
    }

    /// <summary>A mark as the map builds one: paint and a volume round the trunk at grip height.</summary>
    private static SceneObject Mark(Vector3 at)
    {
        var tree = new SceneObject("Tree");
        tree.Transform.Position = at;
        var mark = new SceneObject("TreeMark", tree.Transform);
        mark.AddComponent<MeshFilter>().Mesh = MeshBuilder.Cylinder(0.3f, 0.2f, 8, Color.White);
        mark.AddComponent<MeshRenderer>();
        // Reaches from 0.3 to 2.9 above the ground, so volumes at height 1.5 meet its side.
        mark.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = 0.45f, Height = 2.6f, Center = new Vector3(0f, 1.6f, 0f) });
        mark.AddComponent<HighlightTree>();
        return mark;
    }

    private static Transform Volume(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        // Kinematic without gravity, so the volume stays where the test puts it while still taking
        // part in trigger contacts.
        o.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        o.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.2f });
        return o.Transform;
    }
}
