using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// A small mesh that dents where the player's vehicle's deformer points come near it: each vertex is pushed along
/// its normal (or away from the nearest point, for a mesh without normals) by how far it has been worn in, and with
/// <see cref="_restore"/> it springs back while a point hangs near but not on it. Only within 10 m of the player.
/// </summary>
/// <remarks>
/// The vertex colours are the mesh's paint here, so each vertex's intact level (1 untouched, 0 fully pushed) is
/// kept beside them rather than in their alpha. Every deformable works on its own copy of its mesh: fence panels
/// and cars share their meshes, and one dent must not show on all of them.
/// </remarks>
public sealed class Deformable : Behaviour
{
    /// <summary>Farther than this from the player's vehicle a deformable does nothing, metres.</summary>
    public const float ActiveRange = 10f;

    public static readonly List<Deformer> _deformers = [];

    public bool _restore = true;
    public bool _updateCollider = true;
    public bool _useDynamicNormal;
    public Vector3 _dynamicNormal;
    public float _fixedNormalDir = -1f;
    public float _deformMagnifier = 1f;
    public float _effectRange = 1f;
    public float _deformerMinDistance = 4f;
    public float fadeSpeed = 2f;
    public float viewDistance = 1f;
    public bool modified;

    private static Transform? s_deformersOf;

    private readonly List<Vector3> _localDeformerPosition = [];
    private MeshFilter? _meshFilter;
    private MeshCollider? _meshCollider;
    private Mesh? _mesh0;
    private Vector3[] _bVertices = [];
    private Vector3[] _bNormals = [];
    private float[] _intact = [];
    private int[] _normalGroup = [];
    private Vector3[] _shading = [];
    private bool _moved;

    /// <summary>Each vertex's intact level: 1 untouched, 0 pushed the whole way.</summary>
    public IReadOnlyList<float> Intact => _intact;

    /// <summary>The undented vertex positions.</summary>
    public IReadOnlyList<Vector3> BaseVertices => _bVertices;

    /// <summary>The mesh this deformable dents (its own copy).</summary>
    public Mesh? WorkingMesh => _mesh0;

    public static float Remap(float val, float inLow, float inHigh, float outLow, float outHigh) =>
        ((val - inLow) * (outHigh - outLow) / (inHigh - inLow)) + outLow;

    protected override void Start() => Init();

    public void Init()
    {
        FillDeformers();
        _meshFilter = GetComponent<MeshFilter>();
        _meshCollider = GetComponent<MeshCollider>();
        if (_meshFilter?.Mesh is not { } m)
        {
            Log.Warning(Name + ": a deformable without a mesh");
            return;
        }

        _bVertices = [.. m.Vertices];
        _bNormals = [.. m.Normals];
        _intact = new float[_bVertices.Length];
        Array.Fill(_intact, 1f);
        _mesh0 = new Mesh(m.Name + " (dented)")
        {
            IsDynamic = true,
            Vertices = [.. m.Vertices],
            Normals = [.. m.Normals],
            Colors = [.. m.Colors],
            Uv = [.. m.Uv],
            Triangles = [.. m.Triangles],
        };
        _meshFilter.Mesh = _mesh0;
        _normalGroup = NormalGroups(_bVertices, _bNormals);
        _shading = new Vector3[_bVertices.Length];
        if (_bNormals.Length != _bVertices.Length)
        {
            _useDynamicNormal = true;
            Log.Warning("Missing vertex normals, dynamic normal will be used. Either assign a value to the dynamic normal or runtime normals will apply.");
        }

        if (_updateCollider && _meshCollider is not null)
        {
            _meshCollider.SetMesh(_mesh0.Vertices, _mesh0.Triangles);
        }
    }

    protected override void Update()
    {
        var player = GameManager.instance?.playerTransform;
        if (player is null || _mesh0 is null || Vector3.Distance(player.Position, Transform.Position) > ActiveRange)
        {
            return;
        }

        FillDeformers();

        // No point within reach of the mesh's box reaches any of its vertices either: the pass would do nothing.
        if (!AnyDeformerReaches(_mesh0.Bounds))
        {
            return;
        }

        bool changed = _useDynamicNormal ? DeformByDynamicNormal(_mesh0.Vertices) : DisplaceByMeshNormal(_mesh0.Vertices, _bNormals);

        // A point resting on a dent worn right in (or one that has sprung back) moves nothing: nothing to send again.
        if (!changed || !_moved)
        {
            return;
        }

        Reshade();
        _mesh0.MarkPositionsChanged();
        if (_updateCollider && _meshCollider is not null && _mesh0.Triangles.Length > 3)
        {
            _meshCollider.SetMesh(_mesh0.Vertices, _mesh0.Triangles);
        }
    }

    /// <summary>One pass along the mesh's normals; true when a vertex moved.</summary>
    public bool DisplaceByMeshNormal(Vector3[] vertices, Vector3[] normals)
    {
        float orient = Math.Clamp(_fixedNormalDir, -1f, 1f);
        modified = false;
        _moved = false;
        LocalizeHeatSources();
        for (int i = 0; i < vertices.Length && i < normals.Length; i++)
        {
            if (Nearest(vertices[i], out float minDist) < 0)
            {
                continue;
            }

            modified = true;
            Wear(i, minDist);
            Move(vertices, i, _bVertices[i] + (normals[i] * (1f - _intact[i]) * orient * _deformMagnifier));
        }

        return modified;
    }

    /// <summary>One pass along the fixed direction, or away from the nearest point when none is set; true when a vertex moved.</summary>
    public bool DeformByDynamicNormal(Vector3[] vertices)
    {
        modified = false;
        _moved = false;
        LocalizeHeatSources();
        bool fixedDirection = _dynamicNormal != Vector3.Zero;
        Vector3 dir = fixedDirection ? Transform.InverseTransformDirection(_dynamicNormal) : Vector3.Zero;
        for (int i = 0; i < vertices.Length; i++)
        {
            int closestDeformer = Nearest(vertices[i], out float minDist);
            if (closestDeformer < 0)
            {
                continue;
            }

            modified = true;
            Wear(i, minDist);
            Vector3 dynNormal = dir;
            if (!fixedDirection)
            {
                Vector3 away = _bVertices[i] - _localDeformerPosition[closestDeformer];
                dynNormal = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
            }

            Move(vertices, i, _bVertices[i] + (dynNormal * (1f - _intact[i]) * _deformMagnifier));
        }

        return modified;
    }

    /// <summary>
    /// The drawn normals follow the dent, so its hollow catches the light: at each moved vertex, the faces' normal from
    /// the moved vertices, averaged over the copies of a vertex that share its place and its undented normal (one flat panel
    /// cut into pieces), never across a box's edge. The push directions keep using the undented normals.
    /// </summary>
    private void Reshade()
    {
        if (_mesh0 is null || _normalGroup.Length != _mesh0.Vertices.Length)
        {
            return;
        }

        var v = _mesh0.Vertices;
        var tri = _mesh0.Triangles;
        Array.Clear(_shading);
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            Vector3 f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            _shading[_normalGroup[a]] += f;
            _shading[_normalGroup[b]] += f;
            _shading[_normalGroup[c]] += f;
        }

        var n = _mesh0.Normals;
        if (n.Length != v.Length)
        {
            return;
        }

        for (int i = 0; i < n.Length; i++)
        {
            // Untouched parts keep the normals they were made with (smooth wheels stay smooth).
            if (i < _bNormals.Length && v[i] == _bVertices[i])
            {
                n[i] = _bNormals[i];
                continue;
            }

            Vector3 sum = _shading[_normalGroup[i]];
            float len = sum.Length();
            n[i] = len > 1e-12f ? sum / len : (i < _bNormals.Length ? _bNormals[i] : Vector3.UnitY);
        }
    }

    /// <summary>For each vertex, the first vertex with the same place and the same normal.</summary>
    private static int[] NormalGroups(Vector3[] vertices, Vector3[] normals)
    {
        var group = new int[vertices.Length];
        var seen = new Dictionary<(int, int, int, int, int, int), int>();
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 p = vertices[i] * 1000f;
            Vector3 q = (i < normals.Length ? normals[i] : Vector3.Zero) * 100f;
            var key = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z), (int)MathF.Round(q.X), (int)MathF.Round(q.Y), (int)MathF.Round(q.Z));
            if (!seen.TryGetValue(key, out int first))
            {
                seen[key] = first = i;
            }

            group[i] = first;
        }

        return group;
    }

    private void Move(Vector3[] vertices, int i, Vector3 to)
    {
        if (vertices[i] != to)
        {
            vertices[i] = to;
            _moved = true;
        }
    }

    /// <summary>The deformer points in this mesh's own space, one entry per point.</summary>
    public void LocalizeHeatSources()
    {
        if (_localDeformerPosition.Count != _deformers.Count)
        {
            _localDeformerPosition.Clear();
            for (int j = 0; j < _deformers.Count; j++)
            {
                _localDeformerPosition.Add(Vector3.Zero);
            }
        }

        for (int j = 0; j < _deformers.Count; j++)
        {
            if (_deformers[j] is { } d && Component.IsAlive(d))
            {
                _localDeformerPosition[j] = Transform.InverseTransformPoint(d.Transform.Position);
            }
        }
    }

    /// <summary>
    /// Fills the shared list with the player's vehicle's deformer points when it is empty or its first entry is gone,
    /// and again when the player has changed vehicles (kept, the old vehicle would go on denting and the new one not).
    /// </summary>
    private static void FillDeformers()
    {
        var vehicle = GameManager.instance?.playerCar?.SceneObject.Transform;
        bool stale = _deformers.Count == 0 || !Component.IsAlive(_deformers[0]) || (vehicle is not null && vehicle != s_deformersOf);
        if (!stale || vehicle is null)
        {
            return;
        }

        _deformers.Clear();
        _deformers.AddRange(vehicle.SceneObject.GetComponentsInChildren<Deformer>());
        s_deformersOf = vehicle;
    }

    /// <summary>The nearest deformer point that counts for a vertex (enabled, moved or always counting, within range after its spacing), or −1.</summary>
    private bool AnyDeformerReaches(Bounds box)
    {
        LocalizeHeatSources();
        for (int j = 0; j < _deformers.Count && j < _localDeformerPosition.Count; j++)
        {
            var d = _deformers[j];
            if (d is not null && Component.IsAlive(d) && d.Enabled && d.Transformed
                && MathF.Sqrt(box.SqrDistance(_localDeformerPosition[j])) - d.Spacing <= _deformerMinDistance)
            {
                return true;
            }
        }

        return false;
    }

    private int Nearest(Vector3 vertex, out float minDist)
    {
        minDist = float.PositiveInfinity;
        int closest = -1;
        for (int j = 0; j < _deformers.Count && j < _localDeformerPosition.Count; j++)
        {
            var d = _deformers[j];
            if (d is null || !Component.IsAlive(d) || !d.Enabled || !d.Transformed)
            {
                continue;
            }

            float dist = Vector3.Distance(vertex, _localDeformerPosition[j]) - d.Spacing;
            if (dist <= _deformerMinDistance && dist < minDist)
            {
                minDist = dist;
                closest = j;
            }
        }

        return closest;
    }

    /// <summary>Wears a vertex in while a point is closer than the view distance, and back out (with restore) beyond it.</summary>
    private void Wear(int i, float minDist)
    {
        float remapDist = minDist / _effectRange;
        float a = _intact[i];
        float next = Math.Clamp(a - ((viewDistance - remapDist) * Time.DeltaTime * fadeSpeed), 0f, 1f);
        _intact[i] = _restore ? next : MathF.Min(a, next);
    }
}
