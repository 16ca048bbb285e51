using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// A polyline drawn as a camera-facing strip (ropes, cables, route arrows). Points are world positions, or
/// local to the object when <see cref="UseWorldSpace"/> is off. Width and colour blend from start to end.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _points = [];

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    /// <summary>Sets both colours.</summary>
    public Color Color
    {
        get => StartColor;
        set => StartColor = EndColor = value;
    }

    /// <summary>Number of points; growing keeps existing points and adds zeros.</summary>
    public int PositionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)_points.Length)
        {
            _points[index] = position;
        }
        else
        {
            Log.Error("LineRenderer.SetPosition: index " + index + " is outside " + _points.Length + " points on " + Name);
        }
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Length ? _points[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions) => _points = positions.ToArray();

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        if (UseWorldSpace)
        {
            return (Vector3[])_points.Clone();
        }

        var m = Transform.LocalToWorldMatrix;
        var w = new Vector3[_points.Length];
        for (int i = 0; i < w.Length; i++)
        {
            w[i] = Vector3.Transform(_points[i], m);
        }

        return w;
    }

    /// <summary>One point in world space (drawing walks them without copying the list every frame).</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? _points[index] : Vector3.Transform(_points[index], Transform.LocalToWorldMatrix);

    public Bounds Bounds
    {
        get
        {
            if (_points.Length == 0)
            {
                return default;
            }

            var m = Transform.LocalToWorldMatrix;
            Vector3 first = UseWorldSpace ? _points[0] : Vector3.Transform(_points[0], m);
            Vector3 min = first;
            Vector3 max = first;
            for (int i = 1; i < _points.Length; i++)
            {
                Vector3 p = UseWorldSpace ? _points[i] : Vector3.Transform(_points[i], m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            var b = Bounds.FromMinMax(min, max);
            b.Expand(MathF.Max(StartWidth, EndWidth));
            return b;
        }
    }

    protected internal override void OnEnable() => RenderWorld.Current?.Lines.Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.Lines.Remove(this);
}
