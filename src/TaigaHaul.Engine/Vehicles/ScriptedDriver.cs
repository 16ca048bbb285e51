using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// Plays a timed list of driver inputs into a vehicle (demo drives, recorded routes). With
/// <see cref="StopOnPlayerInput"/> the first key press or pad button hands the vehicle to the player.
/// </summary>
public class ScriptedDriver : Behaviour
{
    private float _elapsed;
    private int _index;

    public VehicleController? Vehicle { get; set; }

    /// <summary>Each entry holds its input for its seconds of game time.</summary>
    public List<(float Seconds, DriverInput Input)> Segments { get; } = [];

    public bool Loop { get; set; } = true;

    public bool StopOnPlayerInput { get; set; } = true;

    /// <summary>Plays this many seconds at eight times speed first (screenshots of a drive already under way).</summary>
    public float FastForwardSeconds { get; set; }

    /// <summary>Game seconds played so far.</summary>
    public float Elapsed { get; private set; }

    protected internal override void Update()
    {
        if (FastForwardSeconds > 0f)
        {
            Time.TimeScale = Elapsed < FastForwardSeconds ? 8f : 1f;
            if (Elapsed >= FastForwardSeconds)
            {
                FastForwardSeconds = 0f;
            }
        }

        if (StopOnPlayerInput && Input.Input.AnyKeyDown)
        {
            Finish();
        }
    }

    protected internal override void FixedUpdate()
    {
        if (Vehicle is not { } v || !Component.IsAlive(v) || Segments.Count == 0)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        Elapsed += dt;
        _elapsed += dt;
        while (_elapsed >= MathF.Max(Segments[_index].Seconds, dt))
        {
            _elapsed -= Segments[_index].Seconds;
            _index++;
            if (_index >= Segments.Count)
            {
                if (!Loop)
                {
                    Finish();
                    return;
                }

                _index = 0;
            }
        }

        v.ScriptedInput = Segments[_index].Input;
    }

    private void Finish()
    {
        if (FastForwardSeconds > 0f)
        {
            FastForwardSeconds = 0f;
            Time.TimeScale = 1f;
        }

        if (Vehicle is { } v && Component.IsAlive(v))
        {
            v.ScriptedInput = null;
        }

        Enabled = false;
    }
}
