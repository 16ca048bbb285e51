/*
 * Checks the finished map for the names, tags, layers, parents and places that other code looks
 * up. MapFixture builds the map once for the class, while xUnit creates a new instance of the
 * class for each case, whose field initialiser makes the fixture's host current again. The map is
 * therefore shared, and what a test changes on it stays changed for the tests that run later. Most
 * tests only read it; those on trees, marks and the walking player alter it and run frames where a
 * renderer has to catch up.
 */
using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Tests.World;

/// <summary>The invariants the game's rules expect of the map scene.</summary>
public sealed class MapSceneTests(MapFixture fixture) : IClassFixture<MapFixture>
{
    // The fixture's host was made in another flow of the test run; every case runs on it.
    private readonly MapFixture _fixture = fixture.Enter();

    private MapObjects Map => _fixture.Map;

    [Fact]
    public void NineVehicles_OnePerType_InTypeOrder_WithPlayerTaggedColliders()
    {
        Assert.Equal(9, Map.Vehicles.Count);
        for (int i = 0; i < 9; i++)
        {
            var v = Map.Vehicles[i];
            // The position in the list is cast to CarType, so changing the order of either the
            // vehicles or the enum values breaks this.
            Assert.Equal((CarType)i, v.Type);
            Assert.Equal(WorldTags.Player, v.Root.Tag);
            Assert.NotNull(v.Root.GetComponent<Rigidbody>());
            Assert.NotNull(v.Root.GetComponent<Engine.Vehicles.VehicleController>());
            Assert.True(v.Wheels.Count >= 4, v.Root.Name);
            // Wheel colliders and wheel meshes are separate lists, and there must be one mesh for
            // each collider.
            Assert.Equal(v.Wheels.Count, v.WheelMeshes.Count);
            // Switched-off children are checked as well. Cargo is accepted beside Player because
            // load logs hang under the vehicle's root with that tag.
            foreach (var c in v.Root.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger))
            {
                Assert.True(c.SceneObject.CompareTag(WorldTags.Player) || c.SceneObject.CompareTag(WorldTags.Cargo), c.SceneObject.Name + " on " + v.Root.Name + " is tagged " + c.SceneObject.Tag);
            }
        }
    }

    /// <summary>A new player holds W at the start of a level: the vehicle must not face a house across the street.</summary>
    [Fact]
    public void EveryCareerStart_HasRoomToDriveOffAhead()
    {
        // Blocked starts are collected first, so a single failure names each bad level with the
        // building and its distance.
        var blocked = new List<string>();
        foreach (var m in Content.Career.CareerTable.Default.Missions.Where(m => m.Start is not null))
        {
            var s = m.Start!;
            var at = TerrainField.Shared.GroundPoint(new Vector2(s.X, s.Z), 1.2f);
            var ahead = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, s.Heading, 0f));
            // The heading has no pitch, so the ray runs level and does not follow the ground. Only
            // the Buildings layer within 25 m counts, and triggers are ignored.
            if (Physics.Raycast(at, ahead, out var hit, 25f, WorldLayers.Mask(WorldLayers.Buildings), QueryTriggerInteraction.Ignore))
            {
                blocked.Add("level " + m.Level + ": " + hit.Collider!.SceneObject.Name + " " + hit.Distance.ToString("F0") + " m ahead");
            }
        }

        Assert.True(blocked.Count == 0, string.Join("; ", blocked));
    }

    /// <summary>A tap ray on the rope-zone layer anchors to a stand tree's zone; a camera ray passes through it.</summary>
    [Fact]
    public void RopeZones_AreHitByRopeZoneRays_NotByCameraRays()
    {
        var tree = Map.TreeContainers[0].Transform.Children[0];
        var zone = tree.Children.Single(c => c.SceneObject.Name == ForestBuilder.RopeZoneName);
        // Zone and ray are compared 1.5 m above the zone's origin, with the ray starting 3 m away
        // on the +X side and pointing back at it.
        var target = zone.Position + new Vector3(0f, 1.5f, 0f);
        var from = target + new Vector3(3f, 0f, 0f);
        Assert.True(Physics.Raycast(from, -Vector3.UnitX, out var hit, 5f, WorldLayers.Mask(WorldLayers.RopeZone)));
        Assert.Equal(ForestBuilder.RopeZoneName, hit.Collider!.SceneObject.Name);
        // The ray starts 3 m from the axis, so a hit at 2.3 m puts the zone's surface 0.7 m out.
        // Changing the zone's radius means changing this number.
        Assert.Equal(2.3f, hit.Distance, 0.05f);
        // All hits are taken, not just the nearest, so another collider in front cannot hide a
        // zone that the camera mask wrongly includes.
        foreach (var h in Physics.RaycastAll(from, -Vector3.UnitX, 5f, ForestBuilder.CameraObstacleMask, QueryTriggerInteraction.Ignore))
        {
            Assert.NotEqual(ForestBuilder.RopeZoneName, h.Collider!.SceneObject.Name);
        }
    }

    /// <summary>The lake's volumes reach from just above the floor to under the surface, all across the bowl.</summary>
    [Theory]
    [InlineData(0f, 0f, 0.45f, true)]
    [InlineData(0f, 0f, 4.2f, true)]
    [InlineData(60f, 0f, 0.45f, true)]
    [InlineData(42f, 42f, 0.45f, true)]
    [InlineData(0f, -60f, 4.2f, true)]
    [InlineData(0f, 0f, 5.2f, false)]
    [InlineData(0f, 0f, 0.1f, false)]
    public void LakeVolumes_CoverTheWaterAboveTheFloor(float dx, float dz, float aboveFloor, bool inside)
    {
        // LakeCenter is a 2D point, so its Y is the world Z. The offsets (60, 0) and (42, 42) are
        // both about 60 m from the centre, which tests the bowl along an axis and on the diagonal.
        var p = new Vector3(MapLayout.LakeCenter.X + dx, MapLayout.LakeFloor + aboveFloor, MapLayout.LakeCenter.Y + dz);
        // Collide makes trigger volumes count. With its 5 cm radius, the probe at 0.1 m spans 0.05
        // to 0.15 m above the floor and must still touch no water.
        bool found = Physics.CheckSphere(p, 0.05f, WorldLayers.Mask(WorldLayers.WaterVolume), QueryTriggerInteraction.Collide);
        Assert.Equal(inside, found);
    }

    [Theory]
    [InlineData(CarType.UAZ, "PlayerUAZ")]
    [InlineData(CarType.Kirovets, "Kirovets")]
    [InlineData(CarType.FuelTruck, "PlayerFuelTruck")]
    [InlineData(CarType.LoggingTruck, "PlayerLoggingTruck")]
    [InlineData(CarType.MAZLoggingTrack, "PlayerMAZLoggingTruck")]
    [InlineData(CarType.TowTruck, "PlayerTowTruck")]
    public void VehicleNames_MatchTheChaseCameraFraming(CarType type, string contains)
    {
        // The match is a case-sensitive substring. "PlayerLoggingTruck" does not match
        // "PlayerMAZLoggingTruck" because MAZ stands in the middle; a prefix or suffix in its
        // place would make both match.
        Assert.Contains(contains, Map.Vehicle(type).Root.Name, StringComparison.Ordinal);

        // The first matching row wins: no other vehicle may match an earlier row by accident.
        foreach (var v in Map.Vehicles.Where(v => v.Type != type))
        {
            Assert.DoesNotContain(contains, v.Root.Name, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void EveryVehicle_HasWinchExhaustLampsAndCameraMounts()
    {
        foreach (var v in Map.Vehicles)
        {
            Assert.Equal("PlayerWinch", v.Winch.Name);
            Assert.Same(v.Root.Transform, v.Winch.Transform.Parent);
            // The exhaust must be the first emitter in the list; the entries after it are the mud
            // emitters, at least two of them.
            Assert.Equal("Exhaust", v.Controller.exhaustGas[0].SceneObject.Name);
            Assert.True(v.Controller.exhaustGas.Count >= 3, v.Root.Name + " has no mud emitters");
            Assert.Equal(2, v.Lamps.Count);
            Assert.All(v.Lamps, l => Assert.Equal(LightType.Spot, l.Type));
            Assert.NotEmpty(v.DeformerPoints);
            foreach (var mount in new[] { v.CockpitCamera, v.WheelCamera, v.CabinCamera, v.UpCamera, v.FourthCamera })
            {
                // A mount has to be somewhere under the root, at any depth, so that it moves with
                // the vehicle.
                Assert.True(mount.Transform.IsChildOf(v.Root.Transform), mount.Name);
            }

            Assert.NotNull(v.CockpitCamera.GetComponent<Game.Vehicles.KardoCockpitCamera>());
            Assert.NotNull(v.WheelCamera.GetComponent<Game.Vehicles.KardoWheelCamera>());
        }
    }

    /// <summary>Every cab is fitted from its windows: the eye sits inside the cab, behind the windscreen, and sees out.</summary>
    [Fact]
    public void EveryCab_HasACockpitFittedToItsWindscreen()
    {
        foreach (var v in Map.Vehicles)
        {
            var cockpit = v.Root.GetComponent<Game.Vehicles.CockpitInterior>();
            Assert.True(cockpit is not null, v.Root.Name + " has no cockpit");
            // The mesh shown from the driver's seat is the exterior with the glass left out, so it
            // must have fewer triangles.
            Assert.True(cockpit.seenFromInside!.TriangleCount < cockpit.exterior!.TriangleCount, v.Root.Name + ": the glass stays");
            Assert.False(cockpit.interior!.ActiveSelf, "drawn only from the driver's seat");
            // The eye is a local position and is compared with the mesh's own bounds, which holds
            // only while the camera's parent and the exterior mesh share one space.
            Vector3 eye = v.CockpitCamera.Transform.LocalPosition;
            Bounds body = cockpit.exterior.Bounds;
            // The eye must be over 1 m above the lowest point of the body and under its top, and
            // the next check keeps it at least half a metre behind the front.
            Assert.True(eye.Y > body.Min.Y + 1f && eye.Y < body.Max.Y, v.Root.Name + " eye height " + eye.Y);
            Assert.True(eye.Z < body.Max.Z - 0.5f, v.Root.Name + " eye ahead of the cab");

            // The header over the windscreen frames the opening above the eye.
            var inside = cockpit.interior.GetComponent<MeshFilter>()!.Mesh!.Bounds;
            Assert.True(inside.Max.Y > eye.Y, v.Root.Name + ": the header is above the eye");
        }
    }

    [Theory]
    [InlineData(CarType.TimberHarvester, new[] { "CraneColumn", "CraneBoom", "CraneStick", "CraneRotator", "CraneJawTop", "CraneJawBottom", "HarvesterHead", "hand_top", "hand_bottom" })]
    [InlineData(CarType.LoggingTruck, new[] { "CraneColumn", "CraneBoom", "CraneStick", "CraneRotator", "CraneJawTop", "CraneJawBottom", "Trailer", "TrailerLoadVolume", "TrailerBedVolume", "TrailerCargoVolume", "Logs", "BedLoadVolume", "BedBedVolume", "BedCargoVolume" })]
    [InlineData(CarType.LoggingTractor, new[] { "CraneColumn", "CraneBoom", "CraneStick", "CraneRotator", "CraneJawTop", "CraneJawBottom", "Trailer", "TrailerLoadVolume", "Logs", "BedLoadVolume" })]
    [InlineData(CarType.Kirovets, new[] { "Trailer", "Trailer2", "Logs", "Logs2", "TrailerCargoVolume", "Trailer2CargoVolume", "Trailer2BedVolume" })]
    [InlineData(CarType.MAZLoggingTrack, new[] { "Trailer", "Logs", "BedLoadVolume", "TrailerCargoVolume" })]
    [InlineData(CarType.TowTruck, new[] { "TowFork", "TowTipLeft", "TowTipRight", "CarHand", "TowObject", "TowCraneBoom", "TowCraneArm", "Ropes", "LeftRope", "RightRope", "LeftHook", "RightHook" })]
    [InlineData(CarType.FuelTruck, new[] { "Tank" })]
    public void Equipment_IsThereAsNamedParts(CarType type, string[] names)
    {
        var v = Map.Vehicle(type);
        foreach (var n in names)
        {
            // Parts are looked up by name and a missing one comes back as null, so the null check
            // comes first and its message says which vehicle lacks what.
            var part = v.Part(n);
            Assert.True(part is not null, type + " lacks " + n);
            Assert.True(part!.Transform.IsChildOf(v.Root.Transform), n + " is not under " + v.Root.Name);
        }
    }

    [Fact]
    public void CraneChains_AreParentedInOrder_AndHarvesterJawsCarryHandTriggers()
    {
        foreach (var type in new[] { CarType.TimberHarvester, CarType.LoggingTruck, CarType.LoggingTractor })
        {
            var v = Map.Vehicle(type);
            // Column, boom, stick and rotator must each be the direct parent of the next, so that
            // turning one link carries the rest. The jaw may sit at any depth below the rotator.
            Assert.Same(v.Part("CraneColumn")!.Transform, v.Part("CraneBoom")!.Transform.Parent);
            Assert.Same(v.Part("CraneBoom")!.Transform, v.Part("CraneStick")!.Transform.Parent);
            Assert.Same(v.Part("CraneStick")!.Transform, v.Part("CraneRotator")!.Transform.Parent);
            Assert.True(v.Part("CraneJawTop")!.Transform.IsChildOf(v.Part("CraneRotator")!.Transform));
        }

        var harvester = Map.Vehicle(CarType.TimberHarvester);
        // The name filter is case-sensitive: it is meant for "hand_top" and "hand_bottom", so
        // another collider with "hand" in its name would break the count of two.
        var hands = harvester.Root.GetComponentsInChildren<Collider>().Where(c => c.SceneObject.Name.Contains("hand", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, hands.Count);
        Assert.All(hands, h => Assert.True(h.IsTrigger));

        // Each trailer log set: "Cargo" logs on their own bodies, switched off until a load is given.
        foreach (var key in new[] { "Logs", "Logs2" })
        {
            // Both log sets are read from the Kirovets, which has a second trailer and so a
            // "Logs2" part.
            var set = Map.Vehicle(CarType.Kirovets).Part(key)!;
            Assert.All(set.Transform.Children, l =>
            {
                Assert.Equal(WorldTags.Cargo, l.SceneObject.Tag);
                Assert.False(l.SceneObject.ActiveSelf);
                Assert.NotNull(l.SceneObject.GetComponent<Rigidbody>());
            });
        }
    }

    [Fact]
    public void Terrain_IsNamedTerrain_WithCollider_AndChunksUnderTheVertexLimit()
    {
        Assert.Equal("Terrain", Map.Terrain.Name);
        Assert.NotNull(Map.Terrain.GetComponent<TerrainCollider>());
        // The search covers the whole scene, so a second terrain collider anywhere fails, even one
        // outside the map's terrain object.
        Assert.Single(SceneObject.FindObjectsOfType<TerrainCollider>());
        var chunks = Map.Terrain.GetComponentsInChildren<MeshFilter>();
        Assert.True(chunks.Length >= 16);
        // The terrain is split into at least 16 meshes, since a single mesh may not hold more than
        // Mesh.MaxVertices.
        Assert.All(chunks, c => Assert.True(c.Mesh!.VertexCount <= Mesh.MaxVertices));

        // No other object may be named exactly "Terrain": logs touching it lose the level.
        Assert.Single(AllObjects(), o => o.Name == "Terrain");
    }

    [Fact]
    public void TreeContainers_EveryChildButTheLast_IsOneFellableTree()
    {
        Assert.True(Map.TreeContainers.Count >= 6);
        foreach (var container in Map.TreeContainers)
        {
            var children = container.Transform.Children;
            Assert.True(children.Count >= 10, container.Name);
            // The last child is not a tree and has no children of its own. The loop below skips it
            // by taking Count - 1, so adding anything after it would make it count as a tree.
            Assert.Empty(children[^1].Children);
            foreach (var tree in children.Take(children.Count - 1))
            {
                var trunks = tree.Children.Where(c => c.SceneObject.CompareTag(WorldTags.Tree)).ToList();
                // The trunk is found by its tag, and exactly one child may carry it, or it would
                // be unclear which part is the tree.
                Assert.Single(trunks);
                var trunk = trunks[0].SceneObject;
                Assert.Contains("Log", trunk.Name, StringComparison.Ordinal);
                // A standing trunk has a collider but no body. Gaining a body is the sign that the
                // tree no longer stands, and the stand's renderer reacts to it.
                Assert.Null(trunk.GetComponent<Rigidbody>());
                Assert.NotNull(trunk.GetComponent<CapsuleCollider>());
                // The trunk's own renderer is off while TreeStandRenderer draws the stand as
                // instances; with both on, the trunk would be drawn twice.
                Assert.False(trunk.GetComponent<MeshRenderer>()!.Enabled);

                // Stood up by a −90° pitch, as the tree set-up places its copies.
                Assert.True(Vector3.Dot(trunk.Transform.Forward, Vector3.UnitY) > 0.99f, trunk.Name);
                Assert.Contains(tree.Children, c => c.SceneObject.Name == ForestBuilder.RopeZoneName);
                Assert.NotNull(tree.Find(ForestBuilder.MarkName)?.SceneObject.GetComponent<Game.Forestry.HighlightTree>());
                Assert.NotNull(tree.Find(ForestBuilder.BreakerName)?.SceneObject.GetComponent<Game.Forestry.ObjectBreaker>());
            }
        }
    }

    [Fact]
    public void FellingATree_StopsDrawingIt_AndBringingItBackDrawsItAgain()
    {
        var container = Map.TreeContainers[0];
        var drawer = container.GetComponent<TreeStandRenderer>()!;
        int before = drawer.DrawnCount;
        var crown = container.Transform.GetChild(0).Find(ForestBuilder.CrownName)!.SceneObject;
        // Hiding the crown is enough to take the tree out of the drawn set; the trunk is left
        // alone here.
        crown.SetActive(false);
        // The renderer gets one frame to notice the change before its count is read.
        _fixture.Host.RunFrames(1);
        Assert.Equal(before - 1, drawer.DrawnCount);
        // Showing the crown again also leaves the shared stand as this test found it.
        crown.SetActive(true);
        _fixture.Host.RunFrames(1);
        Assert.Equal(before, drawer.DrawnCount);
    }

    /// <summary>A trunk that gets a body (sawn or knocked over) leaves the instanced set and draws from its own transform.</summary>
    [Fact]
    public void ATreeThatStopsStanding_DrawsItsOwnTrunkAndCrown_AndItsInstanceGoes()
    {
        var container = Map.TreeContainers[1];
        var drawer = container.GetComponent<TreeStandRenderer>()!;
        // A frame is run first so that the starting count reflects the stand as it is now.
        _fixture.Host.RunFrames(1);
        int before = drawer.DrawnCount;
        var tree = container.Transform.GetChild(0);
        var trunk = tree.Children.First(c => c.SceneObject.CompareTag(WorldTags.Tree)).SceneObject;
        var crown = tree.Find(ForestBuilder.CrownName)!.SceneObject;
        Assert.False(crown.GetComponent<MeshRenderer>()!.Enabled);
        // Adding the body is the only change made. The renderer must see it, drop the instance and
        // switch on the tree's own trunk and crown.
        var body = trunk.AddComponent<Rigidbody>();
        // Without gravity the trunk stays in place instead of falling through the shared map.
        body.UseGravity = false;
        _fixture.Host.RunFrames(1);
        Assert.Equal(before - 1, drawer.DrawnCount);
        Assert.True(trunk.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(crown.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// The marks of a stand are one instanced set: a mark is drawn while it shows and its tree stands, and never by
    /// a renderer of its own (that would be one draw call per tree).
    /// </summary>
    [Fact]
    public void TreeMarks_AreDrawnTogether_WhileShownOnAStandingTree()
    {
        var container = Map.TreeContainers[2];
        var marks = container.GetComponent<TreeStandRenderer>()!.marks!;
        _fixture.Host.RunFrames(1);
        Assert.Equal(0, marks.Count);
        var trees = container.Transform.Children.Take(2).ToList();
        var paint = trees.Select(t => t.Find(ForestBuilder.MarkName)!.SceneObject.GetComponent<MeshRenderer>()!).ToList();
        // Without a mesh filter, the mark's own renderer has nothing to draw; its Enabled flag
        // only tells the shared set whether to include the mark.
        Assert.All(paint, p => Assert.Null(p.GetComponent<MeshFilter>()));

        // No harvester here, so the marks hid themselves; shown as the harvester would see them.
        paint.ForEach(p => p.SceneObject.SetActive(true));
        _fixture.Host.RunFrames(1);
        Assert.Equal(2, marks.Count);
        // A mark can drop out in two ways. Switching off the first renderer takes the count from 2
        // to 1, and giving the second tree a body takes it to 0 although that mark is still
        // switched on.
        paint[0].Enabled = false;
        _fixture.Host.RunFrames(1);
        Assert.Equal(1, marks.Count);
        var trunk = trees[1].Children.First(c => c.SceneObject.CompareTag(WorldTags.Tree)).SceneObject;
        trunk.AddComponent<Rigidbody>().UseGravity = false;
        _fixture.Host.RunFrames(1);
        Assert.Equal(0, marks.Count);
    }

    /// <summary>A dry or broken vehicle cannot drive, so its rescue must land it where the station offers its service.</summary>
    [Theory]
    [InlineData(0, "RepairStationTrigger")]
    [InlineData(1, "FuelStationTrigger")]
    public void RescuePoints_LandInsideTheirStationTriggers(int point, string trigger)
    {
        var box = (trigger == "FuelStationTrigger" ? Map.FuelStationTrigger : Map.RepairStationTrigger).GetComponent<BoxCollider>()!;
        // Converting to the box's local space makes the check right for a turned station;
        // subtracting the centre gives the offset from the middle of the box.
        var local = box.Transform.InverseTransformPoint(Map.RescuePoints[point].Transform.Position) - box.Center;
        var half = box.Size * 0.5f;
        // The point must be at least 1 m inside the sides but only just inside in height. For a
        // box 12 m wide, half is 6, so the offset must stay under 5 m.
        Assert.True(MathF.Abs(local.X) < half.X - 1f && MathF.Abs(local.Z) < half.Z - 1f && MathF.Abs(local.Y) < half.Y, Map.RescuePoints[point].Name + " lies outside " + trigger + " at local " + local);
    }

    [Fact]
    public void Vehicles_DriveTheirOwnWheels()
    {
        foreach (var v in Map.Vehicles)
        {
            var wheels = v.Controller.Wheels;
            Assert.Equal(v.Wheels.Count, wheels.Count);
            // The sequences are compared in order, so wheel i of the controller must use collider
            // i of the vehicle and not merely one of the same set.
            Assert.Equal(v.Wheels, wheels.Select(w => w.Collider!));
            Assert.Contains(wheels, w => w.Steer);
            Assert.Contains(wheels, w => w.Drive);
            Assert.All(wheels, w => Assert.NotNull(w.Mesh));
        }
    }

    [Fact]
    public void Places_ForTheGame_AreThere()
    {
        Assert.True(Map.RescuePoints.Count >= 2);
        // Rescue points are told apart by index alone: 0 belongs to the repair station and 1 to
        // the fuel station, so their order matters.
        Assert.True(Vector3.Distance(Map.RescuePoints[0].Transform.Position, Map.RepairStationTrigger.Transform.Position) < 60f, "first rescue point far from the repair station");
        Assert.True(Vector3.Distance(Map.RescuePoints[1].Transform.Position, Map.FuelStationTrigger.Transform.Position) < 60f, "second rescue point far from the fuel station");
        foreach (var t in new[] { Map.FuelStationTrigger, Map.RepairStationTrigger, Map.DealerTrigger, Map.MarketTrigger })
        {
            Assert.True(t.GetComponent<BoxCollider>()!.IsTrigger, t.Name);
        }

        Assert.True(Map.WaterVolumes.Count >= 5);
        Assert.All(Map.WaterVolumes, w => Assert.Equal(WorldLayers.WaterVolume, w.Layer));
        Assert.NotEmpty(Map.EvacuationZones);
        Assert.NotEmpty(Map.MudTriggers);
        Assert.NotEmpty(Map.SnowTriggers);
        Assert.All(Map.DirtGround, d => Assert.Equal("Dirt", Layers.LayerToName(d.Layer)));
        Assert.NotEmpty(Map.TaskGivers);
        Assert.NotEmpty(Map.Breakables);
        // Breakables stand without a body, and each needs a breaking force above zero.
        Assert.All(Map.Breakables, b =>
        {
            Assert.Null(b.GetComponent<Rigidbody>());
            Assert.True(b.GetComponent<BreakableObject>()!.destrucitonForce > 0f, b.Name);
        });
        // Exactly two bumpers are expected on each vehicle, both tagged Breaker.
        Assert.All(Map.Vehicles, v => Assert.Equal([WorldTags.Breaker, WorldTags.Breaker], v.Bumpers.Select(b => b.Tag)));
        // A log pile is found under a key made from its stand's name, so renaming one of the first
        // four stands must rename its pile too.
        foreach (var stand in MapLayout.ForestStands.Take(4))
        {
            Assert.True(Map.LogPiles.ContainsKey("LogPile_" + stand.Name), stand.Name);
        }
    }

    [Theory]
    [InlineData("UAZ")]
    [InlineData("KRAZ")]
    [InlineData("LoggingTruck")]
    [InlineData("FuelTruckKamaz")]
    [InlineData("HarvesterTo")]
    [InlineData("TowKirovets")]
    public void BrokenCars_CarryTheTowModelNames(string model)
    {
        // Single fails on a missing name and on a duplicate, so each model name must occur exactly
        // once among the broken cars.
        var car = Map.BrokenCars.Single(c => c.Name == model);
        Assert.Equal(WorldTags.CarToEvacuate, car.Tag);
        Assert.NotNull(car.GetComponent<BoxCollider>());
        // A kinematic body keeps the wreck where it was placed, whatever pushes against it.
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.NotNull(car.Transform.Find("hookPos"));
        Assert.NotNull(car.Transform.Find("Halo"));
    }

    [Fact]
    public void WaypointGraphs_HaveNoDanglingNode_AndEnoughSpawnPoints()
    {
        Assert.Empty(TrafficGraphBuilder.FindDanglingNodes(Map.TrafficNodes));
        Assert.Empty(TrafficGraphBuilder.FindDanglingNodes(Map.PedestrianNodes));
        Assert.True(Map.TrafficSpawnPoints.Count >= 6);
        var traffic = new HashSet<SceneObject>(Map.TrafficNodes);
        // The first possible node of a spawn point must be in the traffic graph, or a car starting
        // there would head for a node outside it. An empty list fails here as well.
        Assert.All(Map.TrafficSpawnPoints, s => Assert.Contains(s.GetComponent<Waypoint>()!.possibleNodes[0], traffic));
        Assert.True(Map.PedestrianSpawnPoints.Count >= 11);
        Assert.All(Map.PedestrianNodes, n => Assert.Equal(WorldTags.Node, n.Tag));
        // The tag search covers the scene, so equal counts mean that only pedestrian nodes carry
        // the Node tag and traffic nodes do not.
        Assert.Equal(Map.PedestrianNodes.Count, SceneObject.FindObjectsWithTag(WorldTags.Node).Length);

        // Both lanes of the highway are in the graph.
        Assert.Contains(Map.TrafficNodes, n => n.Name.StartsWith("Highway A", StringComparison.Ordinal));
        Assert.Contains(Map.TrafficNodes, n => n.Name.StartsWith("Highway B", StringComparison.Ordinal));
    }

    [Fact]
    public void WalkingPlayer_IsACapsuleTaggedPlayer_ThatBoardsAndAlights()
    {
        var p = Map.WalkingPlayer;
        Assert.Equal(WorldTags.Player, p.SceneObject.Tag);
        Assert.NotNull(p.GetComponent<CapsuleCollider>());
        var seat = Map.Vehicle(CarType.KRAZ).Seat.Transform;
        // Boarding switches the player off and hangs it on the seat, so it travels with the
        // vehicle.
        p.Board(seat);
        Assert.False(p.SceneObject.ActiveSelf);
        Assert.Same(seat, p.Transform.Parent);
        // Alighting has to undo both: if the parent stayed, the walking player would be dragged
        // along when the vehicle moved.
        p.Alight(new Vector3(-240f, 10f, -170f), 90f);
        Assert.True(p.SceneObject.ActiveSelf);
        Assert.Null(p.Transform.Parent);
        Assert.True(p.IsWalking);
    }

    /// <summary>
    /// Goes through transforms, switched-off ones included, so that the check for a second
    /// "Terrain" also covers hidden objects.
    /// </summary>
    private static IEnumerable<SceneObject> AllObjects() =>
        SceneObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.SceneObject);
}
