namespace TaigaHaul.Engine.UI;

/// <summary>A named animation: tracks that run together, and timed messages.</summary>
public sealed class AnimatorState(string name)
{
    public string Name { get; } = name;

    public List<AnimatorTrack> Tracks { get; } = [];

    public List<AnimatorEvent> Events { get; } = [];

    /// <summary>Seconds until the last track or event ends.</summary>
    public float Length
    {
        get
        {
            float len = 0f;
            foreach (var t in Tracks)
            {
                len = Math.Max(len, t.Delay + t.Duration);
            }

            foreach (var e in Events)
            {
                len = Math.Max(len, e.Time);
            }

            return len;
        }
    }

    /// <summary>Adds a track and returns this state, for building states in code.</summary>
    public AnimatorState Add(AnimatorTrack track)
    {
        Tracks.Add(track);
        return this;
    }
}
