using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// Emits billboard particles from its object along its +Z within a cone (exhaust smoke, splashes, dust). The
/// simulation runs in the engine on game time, so it behaves the same headless and stops while paused;
/// the backend only draws the live particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private Rng _rng = new(1);
    private bool _seeded;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Metres per second at birth, along the emission cone.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Diameter in metres at birth.</summary>
    public float StartSize { get; set; } = 0.5f;

    /// <summary>Size at death as a factor of the start size (smoke grows, sparks shrink).</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Alpha at death as a factor of the start alpha.</summary>
    public float EndAlphaFactor { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 2f;

    /// <summary>Half-angle of the emission cone in degrees (0: a straight jet).</summary>
    public float ConeAngle { get; set; } = 15f;

    /// <summary>Multiplier of world gravity (9.81 m/s² down); negative rises like warm smoke.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float Drag { get; set; }

    public int MaxParticles { get; set; } = 500;

    /// <summary>Seconds of travel each particle is drawn stretched along (rain streaks); 0 draws round billboards.</summary>
    public float VelocityStretch { get; set; }

    /// <summary>Size of a box around the object (its own axes) that particles are born anywhere in; zero emits from the object's position.</summary>
    public Vector3 EmitBoxSize { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsRunning => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next update).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting at <see cref="EmissionRate"/>.</summary>
    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureSeeded();
        Vector3 origin = Transform.Position;
        Quaternion rot = Transform.Rotation;
        for (int i = 0; i < count && _count < MaxParticles; i++)
        {
            if (_count == _particles.Length)
            {
                Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
            }

            Vector3 at = origin;
            if (EmitBoxSize != Vector3.Zero)
            {
                var local = new Vector3(_rng.Value - 0.5f, _rng.Value - 0.5f, _rng.Value - 0.5f) * EmitBoxSize;
                at += Vector3.Transform(local, rot);
            }

            _particles[_count++] = new Particle
            {
                Position = at,
                Velocity = Vector3.Transform(ConeDirection(), rot) * StartSpeed,
                StartSize = StartSize,
                StartColor = StartColor,
                Age = 0f,
                Lifetime = MathF.Max(0.01f, StartLifetime),
            };
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the engine calls this every frame with scaled time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        if (IsPlaying && EmissionRate > 0f)
        {
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }

        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity = (p.Velocity + (gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }

        _count = w;
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + ((EndSizeFactor - 1f) * p.NormalizedAge));

    /// <summary>Colour of a particle now (alpha fades towards <see cref="EndAlphaFactor"/>).</summary>
    public Color ColorOf(in Particle p) => p.StartColor.WithAlpha(p.StartColor.A * (1f + ((EndAlphaFactor - 1f) * p.NormalizedAge)));

    public Bounds Bounds
    {
        get
        {
            if (_count == 0)
            {
                return new Bounds(Transform.Position, default);
            }

            var b = new Bounds(_particles[0].Position, default);
            for (int i = 1; i < _count; i++)
            {
                b.Encapsulate(_particles[i].Position);
            }

            b.Expand(StartSize * MathF.Max(1f, EndSizeFactor));
            return b;
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            IsPlaying = true;
        }
    }

    protected internal override void OnEnable() => RenderWorld.Current?.Particles.Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.Particles.Remove(this);

    protected internal override void Update() => Simulate(Time.DeltaTime);

    private void EnsureSeeded()
    {
        if (!_seeded)
        {
            _seeded = true;
            _rng = new Rng(unchecked((int)SceneObject.CreationIndex * 7919) ^ 0x5A17);
        }
    }

    private Vector3 ConeDirection()
    {
        float maxAngle = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        float cosMax = MathF.Cos(maxAngle);
        float z = cosMax + ((1f - cosMax) * _rng.Value);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        float phi = _rng.Value * MathF.PI * 2f;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
