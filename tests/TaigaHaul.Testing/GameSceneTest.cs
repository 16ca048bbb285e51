using System.Globalization;
using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Testing;

/// <summary>
/// Base of the tests that play the real scenes ("menu", "game") headless: the game's scenes registered, a manual
/// clock of one physics step per frame so scripted input stays in step with the vehicle, and an autopilot.
/// </summary>
public abstract class GameSceneTest : SceneTest
{
    /// <summary>One physics step per frame keeps the scripted input in step with the vehicle.</summary>
    protected const double Frame = 0.02;

    /// <param name="frameSeconds">The length of one frame (one physics step unless given).</param>
    protected GameSceneTest(double frameSeconds = Frame)
        : base(frameSeconds)
    {
        GameScenes.RegisterAll();
        Pilot = new Autopilot(() => RunFrames(1));
    }

    protected Autopilot Pilot { get; }

    protected GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("No game controller: " + RecentLog());

    protected Transform Player => Gm.playerTransform!;

    protected VehicleController Vehicle => Gm.playerKardo!;

    /// <summary>Loads "game" as the menu would: the mode and level set, then the scene, then one frame.</summary>
    protected void StartGame(GameRegime regime, int missionLevel, Action? beforeLoad = null)
    {
        PlayerData.GameRegime = regime;
        PlayerData.missionLevel = missionLevel;
        beforeLoad?.Invoke();
        Host.LoadSceneNow(GameScenes.Game);
        RunFrames(1);
        Assert.NotNull(GameManager.instance);
    }

    /// <summary>Closes the tutorial panel the level opened, if any, with its own button.</summary>
    protected void DismissTutorial()
    {
        foreach (var panel in new[] { Gm.tutorialCommon, Gm.tutorialHarvester, Gm.tutorialTow })
        {
            if (panel is { ActiveInHierarchy: true })
            {
                Click(panel.GetComponentsInChildren<Button>().Single(b => b.Name == "Ok"));
                Assert.False(panel.ActiveInHierarchy, panel.Name + " stays open");
            }
        }
    }

    /// <summary>Closes an advertisement that froze the game, with its close button or with Escape, once it can be closed.</summary>
    protected void CloseAnyAdvert(bool withEscape = false)
    {
        for (int i = 0; i < 600 && Engine.Core.Time.TimeScale == 0f; i++)
        {
            var close = Engine.Core.SceneObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == "CloseButton" && b.IsActiveAndEnabled && b.Interactable);
            if (close is not null && withEscape)
            {
                Sim.TapKey(Engine.Input.Key.Escape);
            }
            else if (close is not null)
            {
                Click(close);
            }

            RunFrames(1);
        }
    }

    /// <summary>The first active object of the name in the loaded scene.</summary>
    protected static SceneObject Find(string name) =>
        SceneObject.Find(name) ?? throw new InvalidOperationException("No object named " + name);

    protected static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    protected override string Describe()
    {
        if (GameManager.instance is not { playerTransform: { } t } gm)
        {
            return "scene " + (SceneManager.ActiveScene?.Name ?? "-") + ", no player";
        }

        var c = CultureInfo.InvariantCulture;
        var v = gm.playerKardo;
        return "player at " + t.Position + ", " + (v is null ? "no controller" : v.speed.ToString("0.0", c) + " km/h, engine " + (v.engineRunning ? "on" : "off"))
            + (v is null ? string.Empty : ", heading " + t.EulerAngles.Y.ToString("0", c) + ", gear " + v.GearLabel + ", rpm " + v.EngineRpm.ToString("0", c) + ", pedal " + Engine.Input.Input.GetAxis("Vertical").ToString("0.0", c))
            + ", fuel " + PlayerData.Fuel + ", gold " + PlayerData.Gold + ", time scale " + Time.TimeScale;
    }

    protected override void TearDown() => Pilot.Release();
}
