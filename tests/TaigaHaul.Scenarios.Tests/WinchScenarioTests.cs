using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// The UAZ has pulled onto the west shoulder of the highway where the road is cut into the hillside; the bank
/// above it is far too steep to drive up. The player arms the winch with its HUD button, clicks a tree on the shelf
/// above, holds the pull key until the car is up, releases the cable with the HUD button and drives on.
/// </summary>
public sealed class WinchScenarioTests : GameSceneTest
{
    // The shoulder, the shelf's edge above the bank (about 5 m higher), and a clearing further along the shelf.
    private static readonly Vector2 Shoulder = new(-485f, 86f);
    private const float ShelfEdgeX = -494.5f;
    private static readonly Vector2 FurtherAlong = new(-503f, 63f);

    [Fact]
    public void UazStuckUnderABankItCannotClimb_IsWinchedUpToATree_AndDrivesOn()
    {
        // The bindings table, as the desktop start applies it from the settings.
        Engine.Settings.GameSettings.Current.Controls.Apply();
        StartGame(GameRegime.Free, 0);

        // The winch key is the tutorial's while it is open.
        Assert.True(Gm.tutorialCommon!.ActiveInHierarchy);
        Sim.TapKey(Key.Q);
        RunFrames(2);
        Assert.False(Gm.winch!.Armed, "the winch key armed the winch under the tutorial");
        DismissTutorial();
        var field = TerrainField.Shared;
        float shelfHeight = field.HeightAt(new Vector2(ShelfEdgeX, Shoulder.Y));
        Player.SetPositionAndRotation(field.GroundPoint(Shoulder, 1.2f), MathUtil.Euler(0f, 270f, 0f));
        Player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        Sim.SetKey(Key.Space, true);
        RunFrames(150);
        Sim.SetKey(Key.Space, false);

        // Full throttle at the bank gets the car nowhere near the top.
        float bestX = Player.Position.X;
        EngineInput.SetVirtualAxis("Vertical", 1f);
        for (int i = 0; i < 300; i++)
        {
            RunFrames(1);
            bestX = MathF.Min(bestX, Player.Position.X);
        }

        EngineInput.SetVirtualAxis("Vertical", 0f);
        Sim.SetKey(Key.Space, true);
        RunFrames(100);
        Assert.True(bestX > ShelfEdgeX + 2f && Player.Position.Y < shelfHeight - 2f, "the UAZ is not stuck: " + Describe() + ", got to x " + bestX);

        // Arm with the HUD button, then click the tree on the screen as the camera shows it.
        var hud = Gm.commonCarGUI!.GetComponent<WinchHud>()!;
        var winch = Gm.winch!;
        Click(hud.armButton!);
        Assert.True(winch.Armed, "the winch button did not arm the winch");
        Assert.True(hud.hint!.ActiveInHierarchy && hud.crosshair!.SceneObject.ActiveInHierarchy, "no hint or crosshair while armed");

        var tree = NearestTreeAbove(Player.Position);
        var camera = Camera.Main!;
        var screen = camera.WorldToScreenPoint(tree + new Vector3(0f, 2f, 0f));
        Assert.True(screen.Z > 0f && screen.X is > 0f and < 1920f && screen.Y is > 0f and < 1080f, "the tree at " + tree + " is off screen: " + screen);
        Sim.SetMousePosition(new Vector2(screen.X, screen.Y));
        RunFrames(1);
        Sim.SetMouseButton(MouseButton.Left, true);
        RunFrames(1);
        Sim.SetMouseButton(MouseButton.Left, false);
        RunFrames(1);
        Assert.True(winch.Attached, "the click at " + screen + " did not anchor the winch; " + RecentLog());
        Assert.Contains(Log.Recent, e => e.Message.StartsWith("The Winch's been attached to Tree", StringComparison.Ordinal));
        Assert.True(FlatDistance(winch.AnchorPoint, tree) < 1.5f, "anchored at " + winch.AnchorPoint + ", not the tree at " + tree);
        Assert.False(hud.armButton!.SceneObject.ActiveInHierarchy, "the winch button still shows while anchored");
        Assert.True(hud.dragButton!.IsActiveAndEnabled && hud.stopButton!.IsActiveAndEnabled, "pull and release controls not shown");

        // Hold the pull key until the car is up on the shelf, then let go of the cable with the winch key.
        float stuckY = Player.Position.Y;
        Sim.SetMousePosition(new Vector2(960f, 540f));
        Sim.SetKey(Key.T, true);
        RunUntil(() => Player.Position.X < ShelfEdgeX - 6f && Player.Position.Y > shelfHeight, 60f, "the winch pulls the UAZ up the bank");
        Sim.SetKey(Key.T, false);
        RunFrames(2);
        Assert.True(winch.Attached);
        Assert.True(Player.Position.Y > stuckY + 4f, "not pulled up the bank: " + Describe());
        Sim.TapKey(Key.Q);
        RunFrames(2);
        Assert.False(winch.Attached, "the winch key did not release the cable");
        Assert.True(hud.armButton.SceneObject.ActiveInHierarchy && !hud.stopButton!.SceneObject.ActiveInHierarchy, "the HUD did not follow the release");
        var cable = winch.GetComponent<LineRenderer>()!;
        Assert.Equal(cable.GetPosition(0), cable.GetPosition(1));

        // Off the handbrake, it backs off the tree the cable pulled it to, and drives on along the shelf under its own power.
        Sim.SetKey(Key.Space, false);
        Sim.HoldKey(Key.S, 75);
        RunFrames(75);
        Assert.True(Pilot.DriveTo(field.GroundPoint(FurtherAlong), 6f, 45f), "the UAZ did not drive on along the shelf: " + Describe());
        AssertNoErrors("winching up the bank");
    }

    [Fact]
    public void HarvesterWinchedSidewaysToAStandTree_ScrubsAcrossUpright_WithTheKeyAndTheHeldPullButton()
    {
        Engine.Settings.GameSettings.Current.Controls.Apply();
        StartGame(GameRegime.Missions, 13);
        DismissTutorial();
        RunFrames(100);
        var hud = Gm.commonCarGUI!.GetComponent<WinchHud>()!;
        var winch = Gm.winch!;
        Sim.TapKey(Key.Q);
        RunFrames(2);
        Assert.True(winch.Armed, "the winch key did not arm the winch");

        // A stand tree's rope zone well off to the side of the harvester, clicked where the camera shows it.
        var camera = Camera.Main!;
        var zone = SceneObject.FindObjectsOfType<Collider>()
            .Where(c => c.SceneObject.Name == "TreeRopeZone")
            .Select(c => c.Transform.Position + new Vector3(0f, 1.5f, 0f))
            .Where(p => Vector3.Distance(p, camera.Transform.Position) is > 15f and < 35f && Math.Abs(Vector3.Dot(Vector3.Normalize(p - Player.Position), Player.Right)) > 0.5f)
            .Select(p => (World: p, Screen: camera.WorldToScreenPoint(p)))
            .First(z => z.Screen.Z > 0f && z.Screen.X is > 450f and < 1450f && z.Screen.Y is > 250f and < 700f);
        Sim.SetMousePosition(new Vector2(zone.Screen.X, zone.Screen.Y));
        RunFrames(1);
        Sim.SetMouseButton(MouseButton.Left, true);
        RunFrames(1);
        Sim.SetMouseButton(MouseButton.Left, false);
        RunFrames(1);
        Assert.True(winch.Attached, "the click at " + zone.Screen + " did not anchor; " + RecentLog());

        // Hold the HUD's pull button with the mouse for ten seconds.
        float before = Vector3.Distance(winch.WinchPoint!.Position, winch.AnchorPoint);
        Sim.SetMousePosition(hud.dragButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        RunFrames(2);
        Assert.False(winch.Pulling, "hovering the pull button pulls");
        Sim.SetMouseButton(MouseButton.Left, true);
        float lowestUp = 1f;
        for (int i = 0; i < 500 && winch.Attached; i++)
        {
            RunFrames(1);
            lowestUp = MathF.Min(lowestUp, Player.Up.Y);
        }

        Sim.SetMouseButton(MouseButton.Left, false);
        float after = winch.Attached ? Vector3.Distance(winch.WinchPoint.Position, winch.AnchorPoint) : WinchLogic.MinLength;
        Assert.True(before - after > 3f, "pulled only from " + before + " m to " + after + " m: " + Describe());
        Assert.True(lowestUp > 0.85f, "the harvester tipped while dragged sideways (up.y " + lowestUp + "): " + Describe());
        AssertNoErrors("winching sideways");
    }

    /// <summary>The closest scenery tree well back on the shelf, so the pull ends with the car on level ground.</summary>
    private static Vector3 NearestTreeAbove(Vector3 from)
    {
        var best = Vector3.Zero;
        float bestD = float.MaxValue;
        foreach (var t in Find("Tree colliders").Transform.Children)
        {
            float d = Vector3.Distance(t.Position, from);
            if (t.Position.X < ShelfEdgeX - 10f && d < bestD)
            {
                bestD = d;
                best = t.Position;
            }
        }

        Assert.True(bestD < WinchLogic.MaxLength - 8f, "no tree within reach above " + from + " (nearest " + bestD + " m)");
        return best;
    }
}
