using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;

namespace TaigaHaul.Game.World;

/// <summary>
/// On the game camera: keeps what the camera follows in sight through the forest. Tree crowns have no colliders
/// for the camera to stop at, so the tree materials leave out, with a soft dithered edge, the foliage inside a tube
/// round the sight line from the eye to the followed vehicle (or the walker). Off in the mounted views.
/// </summary>
public sealed class FoliageSeeThrough : Behaviour
{
    public const string Keyword = "SEE_THROUGH";
    public const string Parameter = "seeThrough";

    /// <summary>The materials that thin out; empty at start means every instanced set on the trees layer.</summary>
    public List<Material> materials = [];

    /// <summary>The walker, followed while the chase and orbit cameras are off and it walks.</summary>
    public WalkingPlayer? walker;

    public float MinRadius { get; set; } = 2.4f;

    public float MaxRadius { get; set; } = 4.5f;

    /// <summary>The sight line's far end and the tube's radius this frame (radius 0: nothing is cleared).</summary>
    public Vector4 Current { get; private set; }

    private ChaseCamera? _chase;
    private OrbitCamera? _orbit;

    protected override void Start()
    {
        _chase = GetComponent<ChaseCamera>();
        _orbit = GetComponent<OrbitCamera>();
        if (materials.Count == 0)
        {
            foreach (var props in SceneObject.FindObjectsOfType<InstancedProps>(includeInactive: true))
            {
                if (props.SceneObject.Layer == WorldLayers.Trees && !materials.Contains(props.Material))
                {
                    materials.Add(props.Material);
                }
            }
        }

        foreach (var m in materials)
        {
            m.EnableKeyword(Keyword);
        }
    }

    protected override void OnDisable()
    {
        Apply(Vector4.Zero);
        base.OnDisable();
    }

    /// <summary>Whether <paramref name="point"/> is left out this frame, seen from <paramref name="eye"/> (the tube's inner part).</summary>
    public bool Clears(Vector3 eye, Vector3 point)
    {
        var (focus, r) = (new Vector3(Current.X, Current.Y, Current.Z), Current.W);
        if (r <= 0f)
        {
            return false;
        }

        Vector3 sight = focus - eye;
        float along = Vector3.Dot(point - eye, sight) / MathF.Max(sight.LengthSquared(), 1e-4f);
        return along > -0.05f && along < 0.92f && Vector3.Distance(point, eye + (sight * along)) < r * 0.55f;
    }

    protected override void LateUpdate()
    {
        Vector4 value = Vector4.Zero;
        if (_chase is { Enabled: true, playerCar: { } car } && Component.IsAlive(car))
        {
            float r = Math.Clamp(_chase.distance * 0.35f, MinRadius, MaxRadius);
            value = new Vector4(car.Position + (Vector3.UnitY * _chase.heightOffset), r);
        }
        else if (_orbit is { Enabled: true, target: { } t } && Component.IsAlive(t))
        {
            value = new Vector4(t.Position + (Vector3.UnitY * _orbit.HeightOffset), Math.Clamp(_orbit.distance * 0.35f, MinRadius, MaxRadius));
        }
        else if (walker is { IsWalking: true, cameraFollows: true } w && w.IsActiveAndEnabled)
        {
            value = new Vector4(w.Transform.Position + (Vector3.UnitY * 1.6f), MinRadius * 0.7f);
        }

        Apply(value);
    }

    private void Apply(Vector4 value)
    {
        Current = value;
        foreach (var m in materials)
        {
            m.SetVector(Parameter, value);
        }
    }
}
