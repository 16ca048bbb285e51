/*
 * Runs a countdown on the levels listed in levels, taking the seconds from the same index of time.
 * Start looks up the current mission level, shows the display and starts a routine that takes off
 * one second per tick. At zero the routine raises TimeRunOut, whose handler either hides the timer
 * or ends the game, depending on the flag set by the task controller's completion event.
 */
using System.Collections;
using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Tasks;

namespace TaigaHaul.Game.Control;

/// <summary>The countdown of timed career levels; at zero the level is lost unless the mission was won.</summary>
public sealed class Timer : Behaviour
{
    public Text? timerText;
    public SceneObject? timerObj;
    public float residualTime;
    public bool timerActive;
    public int[] levels = [];
    public float[] time = [];
    public bool missionComplete;
    private TaskController? _subscribedTo;

    public event Action? TimeRunOut;

    protected override void Start()
    {
        timerText?.SceneObject.SetActive(false);
        timerObj?.SetActive(false);
        timerActive = false;
        int match = -1;
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i] == PlayerData.missionLevel)
            {
                timerText?.SceneObject.SetActive(true);
                timerObj?.SetActive(true);
                timerActive = true;
                TimeRunOut += OnTimeRunOut;
                match = i;
            }
        }

        // A level with no entry in time gets no countdown.
        if (match >= 0 && match < time.Length)
        {
            StartCountDown(time[match]);
        }

        if (GameManager.instance?.taskController is { } tasks)
        {
            tasks.MissionCompleted += PlayerCompletedMission;
            // Kept so that OnDestroy unsubscribes from this very controller, whatever the game
            // manager holds by then.
            _subscribedTo = tasks;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null)
        {
            _subscribedTo.MissionCompleted -= PlayerCompletedMission;
        }
    }

    public void StartCountDown(float seconds)
    {
        residualTime = seconds;
        UpdateText();
        StartRoutine(CountDown());
    }

    /// <summary>
    /// Shows at the next tick; a countdown that has already ended is not restarted.
    /// </summary>
    public void AddTime(float amountOfTime) => residualTime += amountOfTime;

    /// <summary>
    /// Does not stop the countdown; the flag is only read when time runs out.
    /// </summary>
    public void PlayerCompletedMission() => missionComplete = true;

    public void OnTimeRunOut()
    {
        if (missionComplete)
        {
            SceneObject.SetActive(false);
            timerObj?.SetActive(false);
        }
        else if (GameManager.instance is { } gm)
        {
            gm.loseReason = GameManager.TimeUpLoseText;
            gm.GameOver();
        }
    }

    /// <summary>Minutes and seconds as "MM:SS", after rounding to the millisecond; whole hours are dropped.</summary>
    public static string Format(float seconds)
    {
        // Rounding absorbs float noise before the fraction is cut: 59.9996 becomes 60000 ms and
        // reads "01:00", while 59.5 still reads "00:59".
        var span = TimeSpan.FromMilliseconds(Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
    }

    public void UpdateText()
    {
        // Whole-second ticks can overshoot: 2.5 goes to 1.5, 0.5, then -0.5, which is held at 0
        // and ends the countdown after three ticks.
        if (residualTime < 0f)
        {
            residualTime = 0f;
        }

        if (timerText is not null)
        {
            timerText.Content = Format(residualTime);
        }
    }

    private IEnumerator CountDown()
    {
        var wait = new WaitForSeconds(1f);
        while (residualTime > 0f)
        {
            yield return wait;
            residualTime -= 1f;
            UpdateText();
        }

        TimeRunOut?.Invoke();
    }
}
