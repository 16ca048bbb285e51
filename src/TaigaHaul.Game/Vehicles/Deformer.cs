using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Vehicles;

/// <summary>A point of a vehicle's body that dents what it comes near (front bumper, corners, cab).</summary>
public sealed class Deformer : Behaviour
{
    public float _spacing;
    public bool _ignoreTransformed = true;
    public bool _transformed;
    public Vector3 _lastPosition;
    public Quaternion _lastRotation;
    public Vector3 _lastScale;

    /// <summary>The size of the point, taken off every distance to it.</summary>
    public float Spacing
    {
        get => _spacing;
        set => _spacing = value;
    }

    /// <summary>Whether the point counts this frame: it moved, or it counts even standing still.</summary>
    public bool Transformed => _transformed || _ignoreTransformed;

    protected override void Update()
    {
        var t = Transform;
        Vector3 p = t.Position;
        Quaternion r = t.Rotation;
        Vector3 s = t.LossyScale;
        _transformed = p != _lastPosition || r != _lastRotation || s != _lastScale;
        _lastPosition = p;
        _lastRotation = r;
        _lastScale = s;
    }
}
