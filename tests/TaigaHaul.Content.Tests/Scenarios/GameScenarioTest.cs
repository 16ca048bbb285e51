using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Tests.Scenarios;

/// <summary>
/// Base of the scenarios that play the real "game" scene headless: input, UI and silent audio systems as the
/// headless run has them, a manual clock of one physics step per frame, and preferences and saves in a per-test
/// folder with class-level state as in a new process.
/// </summary>
public abstract class GameScenarioTest : IDisposable
{
    /// <summary>One physics step per frame keeps the scripted input in step with the vehicle.</summary>
    protected const double Frame = 0.02;

    private readonly string _root;

    protected GameScenarioTest()
    {
        _root = Path.Combine(Path.GetTempPath(), "taigahaul-scenario-" + Guid.NewGuid().ToString("N"));
        AppPaths.UseRoot(_root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        PlayerData.ResetClassState();
        ProgressHooks.FogOfWar = null;
        ProgressHooks.GameManager = null;
        Game.World.FogOfWar.ResetClassState();
        GameManager.instance = null;
        Time.TimeScale = 1f;
        Log.Clear();
        Layers.Reset();
        Host = new HeadlessHost();
        Sim = new SimulatedInput();
        Host.AddSystem(new InputSystem(Sim));
        Host.AddSystem(new UiSystem());
        Host.AddSystem(new AudioSystem(new NullAudioBackend()));
        GameScenes.RegisterAll();
        Pilot = new Autopilot(this);
    }

    protected HeadlessHost Host { get; }

    protected SimulatedInput Sim { get; }

    protected Autopilot Pilot { get; }

    protected GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("No game controller: " + RecentLog());

    protected Transform Player => Gm.playerTransform!;

    protected VehicleController Vehicle => Gm.playerKardo!;

    /// <summary>Loads "game" as the menu would: the mode and level set, the record saved, then the scene.</summary>
    protected void StartGame(GameRegime regime, int missionLevel, Action? beforeLoad = null)
    {
        PlayerData.GameRegime = regime;
        PlayerData.missionLevel = missionLevel;
        beforeLoad?.Invoke();
        Host.LoadSceneNow(GameScenes.Game);
        Host.Step(Frame);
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

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Frame);
        }
    }

    /// <summary>Runs frames until the condition holds; fails with the message and the recent log past the budget.</summary>
    protected void RunUntil(Func<bool> condition, float budgetSeconds, string what)
    {
        int budget = (int)Math.Ceiling(budgetSeconds / Frame);
        Assert.True(Host.RunUntil(condition, budget, Frame), what + " within " + budgetSeconds + " s; " + Describe() + " | " + RecentLog());
    }

    /// <summary>Clicks a button the way a player does: the mouse over its centre, pressed one frame, released the next.</summary>
    protected void Click(Button button)
    {
        Assert.True(button.IsActiveAndEnabled, button.Name + " is not shown");
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Sim.SetMousePosition(rect.Center);
        Step();
        Sim.SetMouseButton(MouseButton.Left, true);
        Step();
        Sim.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    /// <summary>Fails on any error the engine or the game logged so far (they log faults rather than throw).</summary>
    protected static void AssertNoErrors(string when)
    {
        var errors = Log.Recent.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, "errors " + when + ": " + string.Join(" | ", errors.Take(3)));
    }

    /// <summary>The first active object of the name in the loaded scene.</summary>
    protected static SceneObject Find(string name) =>
        SceneObject.Find(name) ?? throw new InvalidOperationException("No object named " + name);

    protected static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    protected virtual string Describe()
    {
        if (GameManager.instance is not { playerTransform: { } t } gm)
        {
            return "no player";
        }

        var v = gm.playerKardo;
        return "player at " + t.Position + ", " + (v is null ? "no controller" : v.speed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " km/h, engine " + (v.engineRunning ? "on" : "off"))
            + (v is null ? string.Empty : ", heading " + t.EulerAngles.Y.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ", gear " + v.GearLabel + ", rpm " + v.EngineRpm.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + ", pedal " + Engine.Input.Input.GetAxis("Vertical").ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))
            + ", fuel " + PlayerData.Fuel + ", gold " + PlayerData.Gold + ", time scale " + Time.TimeScale;
    }

    protected static string RecentLog() => string.Join(" | ", Log.Recent.TakeLast(12).Select(e => e.ToString()));

    public void Dispose()
    {
        Pilot.Release();

        // Reset first: a free-ride record would otherwise save on the host's quit.
        PlayerData.ResetClassState();
        Host.Dispose();
        GameManager.instance = null;
        ProgressHooks.GameManager = null;
        ProgressHooks.FogOfWar = null;
        Game.World.FogOfWar.ResetClassState();
        Time.TimeScale = 1f;
        Engine.Input.Input.Reset();
        AppPaths.Reset();
        Prefs.FilePath = Path.Combine(_root, "gone", Prefs.FileName);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    internal void StepFrame() => Host.Step(Frame);

    internal string DescribeState() => Describe();
}
