/*
 * Checks the fog of war from its cell arithmetic up to what the cameras and the minimap draw.
 * MakeFog puts a fog on a camera object; a case then clears cells through Unfog or lets
 * FogOfWarUnit components do it on their period, and reads the grid back with GetFogValues, where
 * a cell sits at x + y * 128 and runs from 0 (clear) to 255 (full fog). UpdateTexture copies the
 * grid to the texture and then raises cleared cells to 127, so grid and texture differ after a
 * refresh. Cases that run frames must allow for such refreshes.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.World;

/// <summary>The fog grid with its defaults (128 cells over 128 m, unit radius 5 m, soft edge 0.2).</summary>
public sealed class FogOfWarTests : SceneTest
{
    /// <summary>
    /// A layer number, not a mask: queries need 1 &lt;&lt; Wall, and Wall + 1 gives a mask that
    /// misses it.
    /// </summary>
    private const int Wall = 20;

    [Fact]
    public void Circle_ClearsToDistanceFour_AndShadesTheRingToFive()
    {
        var fog = MakeFog();
        fog.Unfog(Vector3.Zero, 5f, LayerMask.None);
        var values = fog.GetFogValues();
        // Centre cell 64 plus and minus 10, which is twice the radius, so cells the circle must
        // leave untouched are checked as well.
        for (int y = 54; y < 75; y++)
        {
            for (int x = 54; x < 75; x++)
            {
                int d2 = ((x - 64) * (x - 64)) + ((y - 64) * (y - 64));
                // The soft edge takes the last fifth of the radius, so cells are fully clear to 4
                // and rise linearly to 255 at 5. For d² = 18, 255 * (4.243 - 4) = 61.9, and the
                // cast truncates it to 61.
                byte expected = d2 <= 16 ? (byte)0 : d2 <= 25 ? (byte)(int)(255f * (MathF.Sqrt(d2) - 4f)) : (byte)255;
                Assert.True(expected == values[x + (y * 128)], "cell (" + x + ", " + y + ") at d² " + d2 + ": " + values[x + (y * 128)] + ", expected " + expected);
            }
        }

        // Spot checks of the ring: d = √18 → 61, d = √20 → 120, d = 5 → 255 (left as it was).
        Assert.Equal(61, values[67 + (67 * 128)]);
        Assert.Equal(120, values[68 + (66 * 128)]);
        Assert.Equal(255, values[69 + (64 * 128)]);
    }

    [Fact]
    public void Clearing_NeverRaisesACell()
    {
        var fog = MakeFog();
        // 30 lies between the two results being tested: the ring cell at d = √18 would get 61 and
        // so stays at 30, while the centre gets 0 and drops.
        fog.SetAll(30);
        fog.Unfog(Vector3.Zero, 5f, LayerMask.None);
        Assert.Equal(30, fog.GetFogValues()[67 + (67 * 128)]);
        Assert.Equal(0, fog.GetFogValues()[64 + (64 * 128)]);
    }

    /// <summary>
    /// With 1 m cells the cell is the world coordinate plus 64, rounded half to even: 1.5 gives
    /// 65.5 and so 66, and 0.5 gives 64.5 and so 64. The last row shows the result is not clamped:
    /// 100 m maps to cell 164, outside the grid, so a caller must check the range before indexing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 64, 64)]
    [InlineData(0.5f, 0f, 64, 64)]
    [InlineData(1.5f, 0f, 66, 64)]
    [InlineData(2.5f, 0f, 66, 64)]
    [InlineData(-0.5f, 0f, 64, 64)]
    [InlineData(-1.5f, 0f, 62, 64)]
    [InlineData(0f, 3.5f, 64, 68)]
    [InlineData(-64f, -64f, 0, 0)]
    [InlineData(100f, 0f, 164, 64)]
    public void WorldPosition_MapsToTheNearestCell_TiesToEven(float x, float z, int cellX, int cellY)
    {
        var fog = MakeFog();
        Assert.Equal(new Vector2i(cellX, cellY), fog.WorldPositionToFogPosition(new Vector3(x, 7f, z)));
        // In 2D mode the map's second axis is world Y instead of Z. The 7 sits on the ignored axis
        // each time, so reading the wrong one would give cell 71.
        fog.mode = FogOfWarMode.Mode2D;
        Assert.Equal(new Vector2i(cellX, cellY), fog.WorldPositionToFogPosition(new Vector3(x, z, 7f)));
    }

    [Fact]
    public void OffsetAndSize_PlaceTheCentreCell_AndTheNormalisedPosition()
    {
        // 1280 m over 512 cells makes 2.5 m a cell. The offset is the map's centre, so its edges
        // lie 640 m away: x = 100 - 640 = -540 normalises to 0 and z = -40 + 640 = 600 to 1.
        var fog = MakeFog(512, 1280f, new Vector2(100f, -40f));
        Assert.Equal(new Vector2i(256, 256), fog.WorldPositionToFogPosition(new Vector3(100f, 0f, -40f)));
        Assert.Equal(2.5f, fog.pixelSize);
        Assert.Equal(new Vector2(0.5f, 0.5f), fog.WorldPositionToFogPositionNormalized(new Vector3(100f, 0f, -40f)));
        Assert.Equal(new Vector2(0f, 1f), fog.WorldPositionToFogPositionNormalized(new Vector3(-540f, 0f, 600f)));
    }

    [Theory]
    [InlineData(-64f, -64f)]
    [InlineData(-66f, -66f)]
    [InlineData(63.9f, 63.9f)]
    public void UnitInTheCorner_NeverClearsTheOutermostRowsAndColumns(float x, float z)
    {
        var fog = MakeFog();
        // Two of the positions map outside the grid: -66 gives cell -2, and 63.9 rounds to 128,
        // one past the last index. The circle still reaches inside, so clearing has to clip to the
        // grid rather than skip the unit.
        fog.Unfog(new Vector3(x, 0f, z), 5f, LayerMask.None);
        var values = fog.GetFogValues();
        for (int i = 0; i < 128; i++)
        {
            // In order: first row, first column, last column, last row.
            Assert.Equal(255, values[i]);
            Assert.Equal(255, values[i * 128]);
            Assert.Equal(255, values[127 + (i * 128)]);
            Assert.Equal(255, values[i + (127 * 128)]);
        }

        // Guards against an empty pass: the border would also be untouched if nothing had been
        // cleared at all.
        Assert.Contains(values, v => v < 255);
    }

    [Fact]
    public void Refresh_ShowsClearedCellsOnce_ThenHoldsThemAtPartialFog()
    {
        var fog = MakeFog();
        fog.Unfog(Vector3.Zero, 5f, LayerMask.None);
        // The texture receives the 0 before the grid cell is raised, which is why the two differ
        // here. The ring cell at (67, 67) goes from 61 to 127 in the same step.
        fog.UpdateTexture();
        Assert.Equal(0, fog.texture!.Data[64 + (64 * 128)]);
        Assert.Equal(127, fog.GetFogValues()[64 + (64 * 128)]);
        Assert.Equal(127, fog.GetFogValues()[67 + (67 * 128)]);
        Assert.Equal(255, fog.GetFogValues()[0]);

        // A cell between the partial level and full fog is left where it is.
        fog.GetFogValues()[5] = 200;
        fog.UpdateTexture();
        Assert.Equal(127, fog.texture.Data[64 + (64 * 128)]);
        Assert.Equal(200, fog.GetFogValues()[5]);
        Assert.Equal(255, fog.GetFogValues()[0]);
    }

    [Fact]
    public void Refresh_RunsEveryUpdatePeriod()
    {
        var fog = MakeFog();
        int first = fog.texture!.Version;
        RunSeconds(1.0);
        // About ten refreshes a second; the margin of one either way allows for where the period
        // falls against the frames.
        Assert.InRange(fog.texture.Version - first, 9, 11);
    }

    /// <summary>
    /// Complete fog means above 240 and partial fog above 20, so the limits themselves fail. The
    /// queries overlap: 241 answers true to both.
    /// </summary>
    [Theory]
    [InlineData(240, false, true)]
    [InlineData(241, true, true)]
    [InlineData(20, false, false)]
    [InlineData(21, false, true)]
    [InlineData(127, false, true)]
    public void FogQueries_CompareStrictly(byte value, bool complete, bool partial)
    {
        var fog = MakeFog();
        fog.SetAll(value);
        Assert.Equal(complete, fog.IsInCompleteFog(new Vector3(3f, 0f, -2f)));
        Assert.Equal(partial, fog.IsInPartialFog(new Vector3(3f, 0f, -2f)));
    }

    /// <summary>
    /// A cell on the blocked ray stays clear only while its distance is less than the hit distance
    /// plus the penetration. The face is 2 m away, so penetration 1 first fogs the cell at 3 m and
    /// penetration 0 the one at 2 m.
    /// </summary>
    [Theory]
    [InlineData(1f, 2, 3)]
    [InlineData(0f, 1, 2)]
    public void Wall_ShadowsTheCellsBeyondThePenetration(float penetration, int lastClear, int firstFogged)
    {
        var fog = MakeFog();
        fog.fieldOfViewPenetration = penetration;

        // A wall whose near face is 2 m east of the unit, 0.5 m thick and 10 m long.
        var wall = new SceneObject("Wall") { Layer = Wall };
        wall.Transform.Position = new Vector3(2.25f, 0f, 0f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 4f, 10f) });
        RunFrames(1);
        // Refilled after the frame, so the grid checked below holds only what this one Unfog call
        // does.
        fog.SetAll(255);

        fog.Unfog(Vector3.Zero, 5f, new LayerMask(1 << Wall));
        var values = fog.GetFogValues();
        // Takes offsets in cells from the centre; with the default map a cell is 1 m.
        byte At(int dx, int dy) => values[64 + dx + ((64 + dy) * 128)];
        for (int dx = 0; dx <= lastClear; dx++)
        {
            Assert.True(At(dx, 0) == 0, "east " + dx + " m should be clear: " + At(dx, 0));
        }

        // Stops at 4 because the cell at 5 m keeps its 255 even without a wall and would prove
        // nothing.
        for (int dx = firstFogged; dx <= 4; dx++)
        {
            Assert.True(At(dx, 0) == 255, "east " + dx + " m is behind the wall: " + At(dx, 0));
        }

        // Away from the wall nothing is shadowed: the same circle as without one.
        Assert.Equal(0, At(-4, 0));
        Assert.Equal(0, At(0, 4));
        Assert.Equal(0, At(0, -4));
    }

    [Fact]
    public void Wall_OutsideTheMask_DoesNotBlock()
    {
        var fog = MakeFog();
        var wall = new SceneObject("Wall") { Layer = Wall };
        wall.Transform.Position = new Vector3(2.25f, 0f, 0f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 4f, 10f) });
        RunFrames(1);
        fog.SetAll(255);
        fog.Unfog(Vector3.Zero, 5f, new LayerMask(1 << (Wall + 1)));
        // This cell is 4 m east, behind the wall but still within the fully clear core, so it
        // reads 0 only if the wall was ignored.
        Assert.Equal(0, fog.GetFogValues()[68 + (64 * 128)]);
    }

    [Fact]
    public void Unit_ClearsAroundItselfOnItsPeriod_ButNotWhenDisabled()
    {
        var fog = MakeFog();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(20f, 0f, 10f);
        var unit = car.AddComponent<FogOfWarUnit>();
        var parked = new SceneObject("Parked");
        parked.Transform.Position = new Vector3(-20f, 0f, -10f);
        parked.AddComponent<FogOfWarUnit>().Enabled = false;

        // A unit starts at a random phase of its period, so the wait must outlast a whole period
        // for the clearing to be certain.
        RunSeconds(0.15);
        Assert.False(fog.IsInPartialFog(car.Transform.Position) && fog.IsInCompleteFog(car.Transform.Position));
        // The limit is 127 and not 0 because a refresh may have raised the cell since the unit
        // last cleared it.
        Assert.True(fog.GetFogValue(car.Transform.Position) <= 127, "the unit's cell is explored: " + fog.GetFogValue(car.Transform.Position));
        Assert.Equal(255, fog.GetFogValue(parked.Transform.Position));

        // It follows the unit as it moves.
        car.Transform.Position = new Vector3(-40f, 0f, 30f);
        RunSeconds(0.15);
        Assert.True(fog.GetFogValue(car.Transform.Position) <= 127);
        Assert.True(unit.radius == 5f);
    }

    [Fact]
    public void Unit_WithoutAFog_DoesNothing()
    {
        var car = new SceneObject("Car").AddComponent<FogOfWarUnit>();
        // Spans several unit periods, so the unit comes due repeatedly while FogOfWar.current is
        // null.
        RunSeconds(0.3);
        Assert.Null(FogOfWar.current);
        Assert.True(car.IsActiveAndEnabled);
    }

    [Fact]
    public void Units_StartOnRandomPhases()
    {
        var fog = MakeFog();
        var units = Enumerable.Range(0, 40).Select(i =>
        {
            var o = new SceneObject("Unit" + i);
            // Places the units from x = -60 to 57, in cells 4 to 121 of row 64, all inside the
            // grid. At 3 m apart each one's 4 m clear core also covers its neighbours' cells.
            o.Transform.Position = new Vector3(-60f + (i * 3f), 0f, 0f);
            return o.AddComponent<FogOfWarUnit>();
        }).ToList();

        // After one frame of 1/60 s only the units whose phase fell inside it have cleared their cells.
        RunFrames(1);
        int cleared = units.Count(u => fog.GetFogValues()[fog.WorldPositionToFogPosition(u.Transform.Position).x + (64 * 128)] < 255);
        // Counts cells below full fog, whichever unit cleared them. The lower bound shows some
        // units fire at once, the upper that they do not all fire together.
        Assert.InRange(cleared, 1, 30);
        RunSeconds(0.12);
        Assert.All(units, u => Assert.True(fog.GetFogValue(u.Transform.Position) <= 127));
    }

    [Fact]
    public void StoredGrid_IsAdoptedShared_AndOneOfAnotherSizeIsRefused()
    {
        byte[] saved = Enumerable.Repeat((byte)127, 128 * 128).ToArray();
        PlayerData.fogOfWar = saved;
        var fog = MakeFog();
        Assert.Same(saved, fog.GetFogValues());
        fog.Unfog(Vector3.Zero, 5f, LayerMask.None);
        // Unfog went through the fog, yet the caller's array shows it: the grid is shared, not
        // copied, so the save data follows the live fog without a hand-over.
        Assert.Equal(0, saved[64 + (64 * 128)]);
        Assert.Same(fog, ProgressHooks.FogOfWar);
        Assert.Same(fog, FogOfWar.current);

        // A grid of another size is neither adopted nor written into.
        byte[] small = new byte[100];
        // The fog expects 128 * 128 = 16384 cells; a refused grid leaves the current one in place
        // and logs a warning with the offending size.
        fog.SetFogValues(small);
        Assert.Same(saved, fog.GetFogValues());
        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("100 cells", StringComparison.Ordinal));

        PlayerData.fogOfWar = small;
        var other = MakeFog();
        Assert.NotSame(small, other.GetFogValues());
        // All 255 shows the new fog built its own grid at full fog instead of taking anything from
        // the refused one, which is all 0.
        Assert.All(other.GetFogValues(), v => Assert.Equal(255, v));
        other.Unfog(Vector3.Zero, 5f, LayerMask.None);
        Assert.All(small, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Drawing_AddsOnePassToTheCamera_WithDepth_AndLeavesItWhenOff()
    {
        var fog = MakeFog();
        var camera = fog.GetComponent<Camera>()!;
        Assert.True(camera.DepthTextureMode);
        Assert.Single(camera.PostProcesses, p => ReferenceEquals(p, fog));
        Assert.Equal(FogOfWar.FogMaterialName, fog.material!.Name);
        Assert.Same(fog.texture, fog.material.GetTexture("_FogTex"));
        Assert.Equal(128f, fog.material.GetFloat("_MapSize"));

        // Switching off must withdraw both the pass and the depth request, and switching on again
        // must add exactly one pass, not a second beside the first.
        fog.Enabled = false;
        Assert.Empty(camera.PostProcesses);
        Assert.False(camera.DepthTextureMode);
        fog.Enabled = true;
        Assert.Single(camera.PostProcesses);
        Assert.True(camera.DepthTextureMode);
    }

    [Fact]
    public void RenderFog_WithoutClearFog_IsOneBlitThatCreatesNothing_AndWithItAddsTheClearPass()
    {
        var fog = MakeFog();
        var camera = fog.GetComponent<Camera>()!;
        var source = new RenderTexture(64, 32, depthTexture: true);
        int children = fog.Transform.ChildCount;
        // The counters are static and keep running, so only differences from these readings mean
        // anything.
        long blits = Graphics.BlitCount, renders = Graphics.CameraRenderCount;
        ((IPostProcess)fog).OnRenderImage(camera, source, null);
        Assert.Equal(1, Graphics.BlitCount - blits);
        Assert.Equal(0, Graphics.CameraRenderCount - renders);
        Assert.Equal(children, fog.Transform.ChildCount);

        // With the clear pass on, each call costs two blits and one camera render, so the two
        // calls below add 4 and 2.
        fog.clearFog = true;
        blits = Graphics.BlitCount;
        ((IPostProcess)fog).OnRenderImage(camera, source, null);
        ((IPostProcess)fog).OnRenderImage(camera, source, null);
        Assert.Equal(4, Graphics.BlitCount - blits);
        Assert.Equal(2, Graphics.CameraRenderCount - renders);

        // One helper camera, made once, never drawn by the scene on its own.
        Assert.Equal(children + 1, fog.Transform.ChildCount);
        var helper = fog.Transform.Find("TempSkyboxFogCamera")!.SceneObject;
        Assert.False(helper.ActiveSelf);
    }

    /// <summary>
    /// The fog offers the renderer its texture, map placement, colour and plane to lay in the scene's shaders; with
    /// the clear pass on it asks for the full pass; switched off it has nothing to draw. A secondary camera gets
    /// the same fog.
    /// </summary>
    [Fact]
    public void SceneFog_CarriesThePassInputs_ClearFogNeedsThePass_OffDrawsNothing()
    {
        var fog = MakeFog(size: 200f, offset: new Vector2(10f, -20f));
        fog.fogColor = new Color(0.1f, 0.2f, 0.3f, 0.8f);
        fog.mode = FogOfWarMode.Mode2D;
        var camera = fog.GetComponent<Camera>()!;
        // The return value and the out value answer separate questions. True with a fog means the
        // scene's shaders can lay it, true with null means there is nothing to draw, and false
        // means the full pass is needed.
        Assert.True(fog.TryGetSceneFog(camera, out var laid));
        Assert.Equal(new SceneFog(fog.texture!, new Vector2(10f, -20f), 200f, new Color(0.1f, 0.2f, 0.3f, 0.8f), true), laid);

        var second = new SceneObject("Second camera");
        second.AddComponent<Camera>();
        var secondary = second.AddComponent<FogOfWarSecondary>();
        Assert.True(secondary.TryGetSceneFog(second.GetComponent<Camera>()!, out var laid2));
        Assert.Equal(laid, laid2);

        fog.clearFog = true;
        Assert.False(fog.TryGetSceneFog(camera, out _));
        Assert.False(secondary.TryGetSceneFog(camera, out _));

        fog.clearFog = false;
        fog.Enabled = false;
        Assert.True(fog.TryGetSceneFog(camera, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Keywords_FollowTheCameraOnTheNextFrame()
    {
        var fog = MakeFog();
        var camera = fog.GetComponent<Camera>()!;
        var source = new RenderTexture(64, 32, depthTexture: true);
        ((IPostProcess)fog).OnRenderImage(camera, source, null);
        // The keywords are set while the pass draws, so a changed camera or mode shows up here
        // only after the next OnRenderImage. Each pair is exclusive: turning one on has to turn
        // the other off.
        var m = fog.material!;
        Assert.True(m.IsKeywordEnabled("CAMERA_PERSPECTIVE") && !m.IsKeywordEnabled("CAMERA_ORTHOGRAPHIC"));
        Assert.True(m.IsKeywordEnabled("MODE3D") && !m.IsKeywordEnabled("MODE2D"));

        camera.Orthographic = true;
        fog.mode = FogOfWarMode.Mode2D;
        ((IPostProcess)fog).OnRenderImage(camera, source, null);
        Assert.True(m.IsKeywordEnabled("CAMERA_ORTHOGRAPHIC") && !m.IsKeywordEnabled("CAMERA_PERSPECTIVE"));
        Assert.True(m.IsKeywordEnabled("MODE2D") && !m.IsKeywordEnabled("MODE3D"));
        // Packs two values into one vector: the view direction in xyz and the near plane distance
        // in w.
        Assert.Equal(new Vector4(camera.Transform.Forward, camera.NearClipPlane), m.GetVector("_CameraDir"));
    }

    [Fact]
    public void FrustumCorners_ReachTheFarPlane_TopLeftFirst()
    {
        var fog = MakeFog();
        var camera = fog.GetComponent<Camera>()!;
        // At 90° the half height equals the distance, since tan 45° = 1: 100 at the far plane,
        // with a half width of 100 times the aspect.
        camera.FieldOfView = 90f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 100f;
        // One corner per matrix row, clockwise from the top left: top left, top right, bottom
        // right, bottom left.
        var c = FogOfWar.CalculateCameraFrustumCorners(camera, camera.Transform);
        float a = camera.Aspect;

        // Looking along +Z: every ray ends on the far plane, at ±(far·aspect, far) for a 90° view.
        Assert.Equal(new Vector3(-100f * a, 100f, 100f), new Vector3(c.M11, c.M12, c.M13), new Vec3Near());
        Assert.Equal(new Vector3(100f * a, 100f, 100f), new Vector3(c.M21, c.M22, c.M23), new Vec3Near());
        Assert.Equal(new Vector3(100f * a, -100f, 100f), new Vector3(c.M31, c.M32, c.M33), new Vec3Near());
        Assert.Equal(new Vector3(-100f * a, -100f, 100f), new Vector3(c.M41, c.M42, c.M43), new Vec3Near());
    }

    [Fact]
    public void SecondCamera_DrawsTheSameFogFromItsOwnView()
    {
        var fog = MakeFog();
        var second = new SceneObject("Second");
        second.Transform.Position = new Vector3(30f, 50f, 0f);
        var cam = second.AddComponent<Camera>();
        second.AddComponent<FogOfWarSecondary>();
        RunFrames(1);
        Assert.True(cam.DepthTextureMode);
        var pass = Assert.Single(cam.PostProcesses);
        pass.OnRenderImage(cam, new RenderTexture(32, 32, depthTexture: true), null);
        // The values land in the main fog's own material, which both cameras share, so each pass
        // has to write its camera's position before drawing.
        Assert.Equal(new Vector4(30f, 50f, 0f, 0f), fog.material!.GetVector("_CameraWS"));
    }

    [Fact]
    public void Minimap_ShowsSeenClear_ExploredLight_UnexploredDark_AndHidesWithTheFog()
    {
        var fog = MakeFog();
        var map = new SceneObject("Minimap");
        map.AddComponent<Image>();
        var minimap = map.AddComponent<MinimapFog>();
        // Matches the fog's 128 m, so pixel x is world x + 64 and the row is 64 - z: the unit at
        // (30.5, 20.5) falls on pixel (94, 43).
        minimap.mapSize = 128f;
        RunFrames(1);

        // Row 0 of the map picture is north (+Z); one pixel is one cell here.
        fog.Unfog(new Vector3(-30.5f, 0f, 20.5f), 5f, LayerMask.None);
        // Nothing revisits this first area, so the refresh leaves it at 127, the explored level.
        // The unit added next keeps clearing its own spot, which therefore stays near 0.
        fog.UpdateTexture();
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(30.5f, 0f, 20.5f);
        unit.AddComponent<FogOfWarUnit>();
        RunSeconds(0.5);
        Assert.True(map.GetComponent<Image>()!.Enabled);
        Assert.InRange(minimap.FogAt(94, 43), 0, 10);
        Assert.InRange(minimap.FogAt(33, 43), 120, 135);
        Assert.InRange(minimap.FogAt(64, 100), 250, 255);

        fog.Enabled = false;
        RunFrames(1);
        Assert.False(map.GetComponent<Image>()!.Enabled);
    }

    private static FogOfWar MakeFog(int resolution = 128, float size = 128f, Vector2 offset = default)
    {
        var o = new SceneObject("Fog camera");
        o.AddComponent<Camera>();
        var fog = o.AddComponent<FogOfWar>();
        // The settings go in before Init so that the grid size, cell size and placement follow
        // from them.
        fog.mapResolution = resolution;
        fog.mapSize = size;
        fog.mapOffset = offset;
        fog.Init();
        return fog;
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// The tolerance grows with the first vector's length and is never below 0.001, because
        /// rounding errors grow with the far plane distance.
        /// </summary>
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-3f * MathF.Max(1f, x.Length());

        /// <summary>
        /// Vectors that count as equal within the tolerance must share a hash code, and a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
