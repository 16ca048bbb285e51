using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// Draws the <see cref="MeshFilter"/>'s mesh on this object with its materials (the mesh once per material).
/// Drawn while enabled and active; skipped when its bounds are outside the camera's view or beyond the
/// camera's cull distance for its layer.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material[] _materials = [new Material()];

    /// <summary>The first material; setting it replaces the list with this one.</summary>
    public Material Material
    {
        get => _materials.Length > 0 ? _materials[0] : (_materials = [new Material()])[0];
        set => _materials = [value ?? new Material()];
    }

    public Material[] Materials
    {
        get => _materials;
        set => _materials = value is { Length: > 0 } ? value : [new Material()];
    }

    public ShadowMode CastShadows { get; set; } = ShadowMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World-space box around the drawn mesh (an empty box at the object when it has none).</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.Mesh;
            return mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>True when the renderer is enabled and its object active.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    protected internal override void OnEnable() => RenderWorld.Current?.MeshRenderers.Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.MeshRenderers.Remove(this);
}
