using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>Surface friction and bounciness, shared by colliders; changes take effect at the next physics step.</summary>
public sealed class PhysicMaterial
{
    private float _staticFriction = 0.6f;
    private float _dynamicFriction = 0.6f;
    private float _bounciness;

    public PhysicMaterial()
    {
    }

    public PhysicMaterial(string name) => Name = name;

    public string Name { get; set; } = "Material";

    /// <summary>Friction coefficient at rest, 0 or more. Default 0.6.</summary>
    public float StaticFriction
    {
        get => _staticFriction;
        set => Set(ref _staticFriction, MathF.Max(0f, value));
    }

    /// <summary>Friction coefficient while sliding, 0 or more. Default 0.6.</summary>
    public float DynamicFriction
    {
        get => _dynamicFriction;
        set => Set(ref _dynamicFriction, MathF.Max(0f, value));
    }

    /// <summary>0 (no bounce) to 1 (keeps all speed).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => Set(ref _bounciness, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Bumped on every change so colliders using it refresh their bodies.</summary>
    internal int Version { get; private set; }

    /// <summary>Bumped on a change of any material, so the world looks for edited materials only then.</summary>
    internal static int AnyVersion => ChangeCounters.Current.Materials;

    /// <summary>
    /// The single coefficient the solver uses. It holds resting bodies and slides moving ones with one value, so
    /// both frictions count equally.
    /// </summary>
    internal float SolverFriction => 0.5f * (_staticFriction + _dynamicFriction);

    public override string ToString() => Name;

    private void Set(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            Version++;
            ChangeCounters.Current.Materials++;
        }
    }
}
