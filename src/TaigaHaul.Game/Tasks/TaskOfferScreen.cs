using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Menu;

namespace TaigaHaul.Game.Tasks;

/// <summary>
/// The task offer a giver opens while the game is paused: the briefing, the reward and the vehicles that can do the
/// job. Accept resumes the game with the task running; Decline drops the task and resumes. When no owned vehicle
/// fits, Accept stays disabled, the reason is said in plain words and Decline takes the focus.
/// </summary>
public sealed class TaskOfferScreen : Behaviour
{
    public SceneObject? screen;
    public Text? title;
    public Text? briefing;
    public Text? reward;
    public Text? vehicles;
    public Text? reason;
    public Button? accept;
    public Button? decline;
    public Canvas? canvas;

    /// <summary>The title shown on the running-task mark (the red mark of the HUD).</summary>
    public Text? runningTitle;

    public bool IsOpen => screen is { ActiveSelf: true };

    public void Show(Task task, bool canAccept)
    {
        string name = string.IsNullOrWhiteSpace(task.special_name) ? "Side job" : task.special_name;
        title?.Content = name.ToUpperInvariant();
        briefing?.Content = task.Briefing;
        reward?.Content = task.reward.ToString(CultureInfo.InvariantCulture);
        string needed = VehicleList(task);
        vehicles?.Content = needed;
        runningTitle?.Content = "JOB: " + name;
        if (reason is not null)
        {
            reason.Content = canAccept
                ? string.Empty
                : "This job needs a " + needed + ", and you own none. Buy one at the vehicle dealer in town, then come back.";
            reason.SceneObject.SetActive(!canAccept);
        }

        canvas?.DefaultSelected = canAccept ? accept : decline;
        screen?.SetActive(true);
    }

    /// <summary>Takes the job: the offer closes and the game runs on with the task.</summary>
    public void Accept()
    {
        if (accept is not null && !accept.IsInteractable())
        {
            return;
        }

        screen?.SetActive(false);
        GameManager.instance?.Play();
    }

    /// <summary>Turns the job down: the task is dropped, which resumes the game itself.</summary>
    public void Decline()
    {
        screen?.SetActive(false);
        GameManager.instance?.freeRideTaskController?.StopMission();
    }

    protected override void Awake()
    {
        accept?.OnClick.AddListener(Accept);
        decline?.OnClick.AddListener(Decline);
    }

    // The offer key takes the job in one press; the focus navigation would spend the first press on focusing.
    protected override void Update()
    {
        if (IsOpen && Controls.TakeOffer.Pressed)
        {
            Accept();
        }
    }

    private static string VehicleList(Task task)
    {
        if (task.carType.Length == 0)
        {
            return "vehicle";
        }

        var names = task.carType.Distinct().Select(VehicleLooks.Name).ToList();
        return names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " or " + names[^1];
    }
}
