namespace TaigaHaul.Engine.Settings;

/// <summary>State of a confirm-or-revert video change.</summary>
public enum VideoChangeState
{
    Waiting,
    Confirmed,
    Reverted,
}

/// <summary>
/// A new window size or display mode on trial: it is applied at once, and unless the player confirms within
/// the time allowed (real seconds, so a paused game still counts down) the previous mode comes back. This
/// keeps a player whose display cannot show the new mode from being stuck with a black screen.
/// </summary>
public sealed class PendingVideoChange
{
    public const float DefaultSeconds = 15f;
    private readonly VideoSettings _settings;
    private readonly Action<VideoMode> _apply;

    /// <summary>Applies <paramref name="candidate"/> through <paramref name="apply"/> and starts the countdown.</summary>
    public PendingVideoChange(VideoSettings settings, VideoMode candidate, Action<VideoMode> apply, float seconds = DefaultSeconds)
    {
        _settings = settings;
        _apply = apply;
        Previous = settings.Mode;
        Candidate = candidate;
        SecondsLeft = seconds;
        settings.Mode = candidate;
        apply(settings.Mode);
    }

    /// <summary>Raised once when the change is undone (by the player or the timer).</summary>
    public event Action? Reverted;

    public VideoMode Previous { get; }

    public VideoMode Candidate { get; }

    public float SecondsLeft { get; private set; }

    public VideoChangeState State { get; private set; } = VideoChangeState.Waiting;

    /// <summary>Counts down by real seconds; reverts when the time is up.</summary>
    public void Tick(float realSeconds)
    {
        if (State != VideoChangeState.Waiting)
        {
            return;
        }

        SecondsLeft = Math.Max(0f, SecondsLeft - Math.Max(0f, realSeconds));
        if (SecondsLeft <= 0f)
        {
            Revert();
        }
    }

    /// <summary>Keeps the new mode; the caller saves the settings.</summary>
    public void Confirm()
    {
        if (State == VideoChangeState.Waiting)
        {
            State = VideoChangeState.Confirmed;
        }
    }

    public void Revert()
    {
        if (State != VideoChangeState.Waiting)
        {
            return;
        }

        State = VideoChangeState.Reverted;
        _settings.Mode = Previous;
        _apply(Previous);
        Reverted?.Invoke();
    }
}
