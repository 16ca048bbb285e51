/*
 * Hooks two events of the vehicle controller on the same object: one lets it rewrite each wheel's
 * friction curves, the other runs the particle emitters after a physics step. Rain and mud are
 * read from the shared game manager, so the handlers are static and keep no state of their own;
 * the controller they are given supplies speed, throttle and emitters. The first emitter slot
 * follows engine and speed alone, while later slots are set the same way and then overridden by
 * the mud rules. Subscriptions last only while the component is enabled.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// The game's ground rules inside a vehicle's physics step: mud, snow and rain take the wheels' grip (after the
/// package has set the grip of the ground material), and after the package's own exhaust settings the exhaust
/// and mud emitters follow speed and throttle, the mud sound plays and now and then mud splashes the screen.
/// Emission sizes are in each emitter's own units: its object's scale.
/// </summary>
public sealed class GroundEffects : Behaviour
{
    public const float RainStiffness = 0.5f;
    public const float MudSlowStiffness = 0.2f;
    public const float MudFastStiffness = 0.33f;

    /// <summary>Up to this speed (km/h) mud grips at <see cref="MudSlowStiffness"/>.</summary>
    public const float MudSlowSpeed = 15f;

    private VehicleController? _controller;

    /// <summary>The stiffness the game's rules give a wheel whose ground grips at <paramref name="baseStiffness"/>.</summary>
    public static float Stiffness(float baseStiffness, bool rain, bool inDirt, float speed)
    {
        // The rules replace the ground's stiffness instead of scaling it, and mud is tested last
        // so it wins over rain. With a base of 1, rain alone gives 0.5; mud gives 0.2 at 15 km/h
        // and 0.33 at 16, raining or not.
        float s = baseStiffness;
        if (rain)
        {
            s = RainStiffness;
        }

        if (inDirt)
        {
            s = speed <= MudSlowSpeed ? MudSlowStiffness : MudFastStiffness;
        }

        return s;
    }

    protected override void Awake() => _controller = GetComponent<VehicleController>();

    protected override void OnEnable()
    {
        if (_controller is null)
        {
            Log.Warning("GroundEffects on " + Name + ": no vehicle controller");
            return;
        }

        _controller.WheelGrip += Grip;
        _controller.PhysicsStepped += Emitters;
    }

    /// <summary>
    /// Must mirror the subscriptions exactly: a handler left behind would be added again on the
    /// next enable, and each physics step would then run it twice.
    /// </summary>
    protected override void OnDisable()
    {
        if (_controller is null)
        {
            return;
        }

        _controller.WheelGrip -= Grip;
        _controller.PhysicsStepped -= Emitters;
    }

    /// <summary>
    /// The curves come in by reference, so assigning them is what hands the result back to the
    /// controller. Only the stiffness changes; without a game manager both keep the ground
    /// material's values.
    /// </summary>
    private static void Grip(VehicleController vehicle, VehicleWheel wheel, ref WheelFrictionCurve forward, ref WheelFrictionCurve sideways)
    {
        if (GameManager.instance is not { } gm)
        {
            return;
        }

        forward = forward with { Stiffness = Stiffness(forward.Stiffness, gm.rain, gm.inDirt, vehicle.speed) };
        sideways = sideways with { Stiffness = Stiffness(sideways.Stiffness, gm.rain, gm.inDirt, vehicle.speed) };
    }

    private static void Emitters(VehicleController vehicle)
    {
        var slots = vehicle.exhaustGas;
        if (slots.Count == 0)
        {
            return;
        }

        if (!vehicle.engineRunning)
        {
            foreach (var ps in slots)
            {
                SetOn(ps, false);
            }

            return;
        }

        float speed = vehicle.speed;
        bool gas = vehicle.gasInput > 0.05f;
        // This pass covers all slots, mud ones included, so it has to run before the mud loop,
        // which overrides its on/off state and sizes.
        foreach (var ps in slots)
        {
            if (!IsLive(ps))
            {
                continue;
            }

            SetOn(ps, speed < 30f);
            if (gas)
            {
                Emission(ps, 25f, 5f, 5f);
            }
            else
            {
                Emission(ps, 5f, 1f, 3f);
            }
        }

        var gm = GameManager.instance;
        bool inDirt = gm?.inDirt == true;
        var mudSound = gm?.MudAudioSource;
        // Starts at 1 because slot 0 is plain exhaust and keeps what the first loop gave it.
        for (int i = 1; i < slots.Count; i++)
        {
            var ps = slots[i];
            if (!IsLive(ps))
            {
                continue;
            }

            if (!inDirt)
            {
                SetOn(ps, false);
                mudSound?.Stop();
                continue;
            }

            if (speed >= 40f)
            {
                SetOn(ps, false);
                continue;
            }

            // The sound is shared by all mud slots, so the playing check keeps a second slot or a
            // later step from restarting it.
            if (speed > 0f && gas && mudSound is not null && !mudSound.IsPlaying)
            {
                mudSound.Loop = true;
                mudSound.Play();
            }

            if (!ps.IsPlaying && speed > 0f)
            {
                ps.Play();
                if (Rng.Shared.Value > 0.5f)
                {
                    gm?.StartDirtSplash();
                }
            }

            if (gas)
            {
                Emission(ps, 25f, 4f, 0.5f);
            }
            else
            {
                Emission(ps, 5f, 5f, 0.7f);
            }

            // At a standstill the first loop has switched the emitter on, as 0 is below 30; this
            // puts it off again.
            if (ps.IsPlaying && speed < 0.1f)
            {
                ps.Stop();
                mudSound?.Stop();
            }
        }
    }

    private static bool IsLive(ParticleSystem? ps) => ps is not null && Component.IsAlive(ps);

    private static void SetOn(ParticleSystem? ps, bool on)
    {
        if (!IsLive(ps))
        {
            return;
        }

        if (on && !ps!.IsPlaying)
        {
            ps.Play();
        }
        else if (!on && ps!.IsPlaying)
        {
            ps.Stop();
        }
    }

    private static void Emission(ParticleSystem ps, float rate, float startSpeed, float startSize)
    {
        ps.EmissionRate = rate;
        ps.StartSpeed = startSpeed;
        // Only size follows the object's world X scale: a start size of 5 at scale 0.5 becomes
        // 2.5.
        ps.StartSize = startSize * ps.Transform.LossyScale.X;
    }
}
