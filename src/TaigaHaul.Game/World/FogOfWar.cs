using System.Numerics;
using System.Runtime.InteropServices;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.World;

/// <summary>
/// The fog of war on the camera that renders the scene: a square grid of fog densities (255 unexplored, 0 clear)
/// over the map, cleared around units and refreshed into a texture every <see cref="updateFrequency"/> seconds,
/// after which seen cells drop to the partial level. The grid is the progress record's array, so a save writes
/// exploration as it stands. Drawing is in the other file of this class.
/// </summary>
public sealed partial class FogOfWar : Behaviour, IFogOfWarValues
{
    /// <summary>The largest grid the save file takes: 1,048,576 cells.</summary>
    public const int MaxResolution = 1024;

    public int mapResolution = 128;
    public float mapSize = 128f;
    public Vector2 mapOffset = Vector2.Zero;
    public FogOfWarMode mode = FogOfWarMode.Mode3D;
    public FilterMode filterMode = FilterMode.Bilinear;
    public float fieldOfViewPenetration = 1f;
    public float fogEdgeRadius = 0.2f;
    public float partialFogAmount = 0.5f;
    public float updateFrequency = 0.1f;

    private byte[] _values = [];
    private float _nextUpdate;
    private Transform? _transform;
    private Camera? _camera;

    /// <summary>The live fog, set by <see cref="Init"/>.</summary>
    public static FogOfWar? current { get; private set; }

    /// <summary>The fog texture: one byte per cell, row 0 first; made by <see cref="Init"/>.</summary>
    public AlphaTexture? texture { get; private set; }

    public float pixelSize => mapSize / mapResolution;

    /// <summary>Raised after each refresh has uploaded the grid, before seen cells drop to partial fog (the minimap reads the texture then).</summary>
    public event Action? TextureUpdated;

    int IFogOfWarValues.CellCount => mapResolution * mapResolution;

    /// <summary>Set-up, once, by the game controller when it starts (after the progress record was loaded).</summary>
    public void Init()
    {
        if (mapResolution < 2 || mapResolution > MaxResolution || !(mapSize > 0f) || !float.IsFinite(mapSize))
        {
            Log.Error("FogOfWar: a grid of " + mapResolution + " cells over " + mapSize + " m is not usable; using 128 over 128 m");
            mapResolution = 128;
            mapSize = 128f;
        }

        current = this;
        ProgressHooks.FogOfWar = this;
        texture = new AlphaTexture(mapResolution, mapResolution) { Name = "FogOfWar", FilterMode = filterMode };
        CreateMaterial();

        int cells = mapResolution * mapResolution;
        if (PlayerData.fogOfWar is { } saved && saved.Length == cells)
        {
            // Shared, not copied: clearing writes into the progress record's array.
            _values = saved;
        }
        else
        {
            if (PlayerData.fogOfWar is { } other)
            {
                Log.Warning("FogOfWar: the stored grid holds " + other.Length + " cells, this map " + cells + "; starting unexplored");
            }

            _values = new byte[cells];
            Array.Fill(_values, (byte)255);
        }

        _transform = Transform;
        _camera = GetComponent<Camera>();
        if (IsActiveAndEnabled)
        {
            AttachToCamera();
        }

        UpdateTexture();
    }

    /// <summary>Forgets the live fog, as a new process would start (tests).</summary>
    internal static void ResetClassState() => current = null;

    /// <summary>Clears a circle of <paramref name="radius"/> metres; colliders on <paramref name="layermask"/> block the sight.</summary>
    public void Unfog(Vector3 position, float radius, LayerMask layermask)
    {
        if (_values.Length == 0 || !float.IsFinite(radius) || radius <= 0f)
        {
            return;
        }

        var fill = new FogFill(this, position, radius);
        var rects = GetExtendedColliders(fill, layermask);
        if (rects is null)
        {
            UnfogCircle(fill);
        }
        else
        {
            UnfogCircleLineOfSight(fill, rects, layermask);
        }
    }

    /// <summary>The live grid, shared (not a copy).</summary>
    public byte[] GetFogValues() => _values;

    /// <summary>Adopts a grid, shared (not copied); one of another size is refused, as it would not fit the map.</summary>
    public void SetFogValues(byte[] values)
    {
        int cells = mapResolution * mapResolution;
        if (values is null || values.Length != cells)
        {
            Log.Warning("FogOfWar: a grid of " + (values?.Length ?? 0) + " cells does not fit this map's " + cells + "; kept the live one");
            return;
        }

        _values = values;
    }

    /// <summary>The cell's byte at a world position; 255 (full fog) off the grid.</summary>
    public byte GetFogValue(Vector3 position)
    {
        var c = WorldPositionToFogPosition(position);
        return (uint)c.x < (uint)mapResolution && (uint)c.y < (uint)mapResolution && _values.Length > 0
            ? _values[c.x + (c.y * mapResolution)]
            : (byte)255;
    }

    public bool IsInCompleteFog(Vector3 position) => GetFogValue(position) > 240;

    public bool IsInPartialFog(Vector3 position) => GetFogValue(position) > 20;

    /// <summary>World position to cell: rounded to the nearest cell (ties to even) around the centre cell; not clamped.</summary>
    public Vector2i WorldPositionToFogPosition(Vector3 position)
    {
        Vector2 v = (MapPlane(position) - mapOffset) * (mapResolution / mapSize);
        var cell = new Vector2i(v.X, v.Y);
        int half = mapResolution >> 1;
        return new Vector2i(cell.x + half, cell.y + half);
    }

    /// <summary>World position to fog texture coordinates: 0..1 across the grid.</summary>
    public Vector2 WorldPositionToFogPositionNormalized(Vector3 position) =>
        ((MapPlane(position) - mapOffset) / mapSize) + new Vector2(0.5f, 0.5f);

    public void SetAll(byte value) => Array.Fill(_values, value);

    /// <summary>The refresh: uploads the grid to the texture, then lowers every cell below the partial level to it.</summary>
    public void UpdateTexture()
    {
        if (texture is null)
        {
            return;
        }

        texture.LoadRawTextureData(_values);
        texture.FilterMode = filterMode;
        texture.Apply();
        TextureUpdated?.Invoke();

        byte a = (byte)Math.Clamp((int)(partialFogAmount * 255f), 0, 255);
        var span = _values.AsSpan();
        int i = 0;
        if (Vector.IsHardwareAccelerated && span.Length >= Vector<byte>.Count)
        {
            var floor = new Vector<byte>(a);
            var blocks = MemoryMarshal.Cast<byte, Vector<byte>>(span);
            for (int k = 0; k < blocks.Length; k++)
            {
                blocks[k] = Vector.Max(blocks[k], floor);
            }

            i = blocks.Length * Vector<byte>.Count;
        }

        for (; i < span.Length; i++)
        {
            if (span[i] < a)
            {
                span[i] = a;
            }
        }
    }

    protected override void OnEnable()
    {
        if (texture is not null)
        {
            AttachToCamera();
            UpdateTexture();
        }
    }

    protected override void Update()
    {
        _nextUpdate -= Time.DeltaTime;
        if (_nextUpdate <= 0f)
        {
            _nextUpdate = updateFrequency;
            UpdateTexture();
        }
    }

    protected override void OnDisable() => DetachFromCamera();

    protected override void OnDestroy()
    {
        DetachFromCamera();
        if (current == this)
        {
            current = null;
        }

        if (ReferenceEquals(ProgressHooks.FogOfWar, this))
        {
            ProgressHooks.FogOfWar = null;
        }
    }

    private Vector2 MapPlane(Vector3 p) => mode == FogOfWarMode.Mode3D ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);

    private void UnfogCircle(in FogFill fill)
    {
        var values = _values;
        int res = mapResolution;
        for (int y = fill.yStart; y < fill.yEnd; y++)
        {
            int dy = y - fill.position.y;
            int row = y * res;
            for (int x = fill.xStart; x < fill.xEnd; x++)
            {
                if (values[row + x] != 0)
                {
                    int dx = x - fill.position.x;
                    ClearCell(fill, row + x, (dx * dx) + (dy * dy));
                }
            }
        }
    }

    private void UnfogCircleLineOfSight(in FogFill fill, ColliderFogRectList rects, LayerMask layermask)
    {
        var values = _values;
        int res = mapResolution;
        float pixel = pixelSize;
        for (int y = fill.yStart; y < fill.yEnd; y++)
        {
            int row = y * res;
            for (int x = fill.xStart; x < fill.xEnd; x++)
            {
                if (values[row + x] == 0)
                {
                    continue;
                }

                var d = new Vector2i(x - fill.position.x, y - fill.position.y);
                int d2 = d.sqrMagnitude;
                if (d2 >= fill.radiusSqr)
                {
                    continue;
                }

                if (!rects.Covers(x, y))
                {
                    ClearCell(fill, row + x, d2);
                    continue;
                }

                float length = MathF.Sqrt(d2) * pixel;
                if (!CastSight(fill.worldPosition, d, length, layermask, out float h))
                {
                    ClearCell(fill, row + x, d2);
                    continue;
                }

                if (fieldOfViewPenetration <= 0f)
                {
                    continue;
                }

                var w = new Vector2(pixel * d.x, pixel * d.y);
                float l = MathF.Min(h + fieldOfViewPenetration, fill.worldRadius);
                if (w.LengthSquared() < l * l)
                {
                    ClearCell(fill, row + x, d2);
                }
            }
        }
    }

    /// <summary>Clears one cell by its squared distance in cells: fully inside the inner radius, by the soft edge out to the radius; never raises it.</summary>
    private void ClearCell(in FogFill fill, int index, int d2)
    {
        if (d2 <= fill.innerRadiusSqr)
        {
            _values[index] = 0;
            return;
        }

        if (d2 > fill.radiusSqr || fill.radius == fill.innerRadius)
        {
            return;
        }

        float t = (MathF.Sqrt(d2) - fill.innerRadius) / (fill.radius - fill.innerRadius);
        int v = (int)(255f * Math.Clamp(t, 0f, 1f));
        if (v < _values[index])
        {
            _values[index] = (byte)v;
        }
    }

    /// <summary>The obstacle rectangles of a clearing call, extended to the circle's edge and pruned; null for none.</summary>
    private ColliderFogRectList? GetExtendedColliders(in FogFill fill, LayerMask layermask)
    {
        if (layermask.Value == 0)
        {
            return null;
        }

        // Trigger volumes are not obstacles: they neither shadow the sight here nor stop the rays below.
        Collider[] colliders = mode == FogOfWarMode.Mode3D
            ? Physics.OverlapSphere(fill.worldPosition, fill.worldRadius, layermask, QueryTriggerInteraction.Ignore)
            : Physics2D.OverlapCircleAll(new Vector2(fill.worldPosition.X, fill.worldPosition.Y), fill.worldRadius, layermask);
        if (colliders.Length == 0)
        {
            return null;
        }

        var list = new ColliderFogRectList(this);
        foreach (var c in colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            var b = c.Bounds;
            var min = WorldPositionToFogPosition(b.Min);
            var max = WorldPositionToFogPosition(b.Max);
            list.Add(new ColliderFogRect(min, max - min));
        }

        list.ExtendToCircleEdge(fill.position, fill.radius);
        list.Optimise();
        return list.Count == 0 ? null : list;
    }

    private bool CastSight(Vector3 origin, Vector2i d, float length, LayerMask layermask, out float distance)
    {
        distance = 0f;
        RaycastHit hit;
        bool blocked = mode == FogOfWarMode.Mode3D
            ? Physics.Raycast(origin, new Vector3(d.x, 0f, d.y), out hit, length, layermask, QueryTriggerInteraction.Ignore)
            : Physics2D.Raycast(new Vector2(origin.X, origin.Y), new Vector2(d.x, d.y), out hit, length, layermask);
        if (blocked)
        {
            distance = hit.Distance;
        }

        return blocked;
    }
}
