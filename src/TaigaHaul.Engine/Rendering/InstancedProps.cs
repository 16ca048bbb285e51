using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// Many copies of one mesh with one material (trees, rocks, posts), drawn instanced in few draw calls. Each
/// copy is a world transform; copies beyond <see cref="CullDistance"/> from the camera or outside its view are
/// skipped. The set sits on a layer like any renderer, so a camera's per-layer cull distance applies too.
/// </summary>
public sealed class InstancedProps : Behaviour
{
    private readonly List<Matrix4x4> _instances = [];
    private readonly List<Vector3> _centers = [];
    private readonly List<float> _radii = [];
    private int _meshVersion = -1;
    private Vector3 _localCenter;
    private float _localRadius;

    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>Copies farther than this from the camera (metres) are not drawn.</summary>
    public float CullDistance { get; set; } = 250f;

    public ShadowMode CastShadows { get; set; } = ShadowMode.On;

    public int Count => _instances.Count;

    public IReadOnlyList<Matrix4x4> Instances => _instances;

    public void Add(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Add(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public void Add(in Matrix4x4 world)
    {
        _instances.Add(world);
        _centers.Add(default);
        _radii.Add(0f);
        _meshVersion = -1;
    }

    public void ClearInstances()
    {
        _instances.Clear();
        _centers.Clear();
        _radii.Clear();
    }

    /// <summary>
    /// Appends the transforms of the copies the camera can see: within <paramref name="maxDistance"/> (also capped
    /// by <see cref="CullDistance"/>) and inside the frustum. Returns how many it appended.
    /// </summary>
    public int CollectVisible(in Frustum frustum, Vector3 cameraPosition, float maxDistance, List<Matrix4x4> output)
    {
        if (Mesh is null || _instances.Count == 0)
        {
            return 0;
        }

        RefreshCulling();
        float cull = MathF.Min(CullDistance, maxDistance);
        float cull2 = cull * cull;
        int added = 0;
        for (int i = 0; i < _instances.Count; i++)
        {
            Vector3 c = _centers[i];
            float r = _radii[i];
            float d2 = Vector3.DistanceSquared(c, cameraPosition);
            if (d2 > (cull + r) * (cull + r) && d2 > cull2)
            {
                continue;
            }

            if (!frustum.Intersects(c, r))
            {
                continue;
            }

            output.Add(_instances[i]);
            added++;
        }

        return added;
    }

    /// <summary>World box around every copy.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Mesh is null || _instances.Count == 0)
            {
                return new Bounds(Transform.Position, default);
            }

            var b = Mesh.Bounds.Transformed(_instances[0]);
            for (int i = 1; i < _instances.Count; i++)
            {
                b.Encapsulate(Mesh.Bounds.Transformed(_instances[i]));
            }

            return b;
        }
    }

    protected internal override void OnEnable() => RenderWorld.Current?.Props.Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.Props.Remove(this);

    private void RefreshCulling()
    {
        if (_meshVersion == Mesh!.Version)
        {
            return;
        }

        _meshVersion = Mesh.Version;
        _localCenter = Mesh.Bounds.Center;
        _localRadius = Mesh.Bounds.Extents.Length();
        for (int i = 0; i < _instances.Count; i++)
        {
            Matrix4x4 m = _instances[i];
            _centers[i] = Vector3.Transform(_localCenter, m);
            float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            _radii[i] = _localRadius * scale;
        }
    }
}
