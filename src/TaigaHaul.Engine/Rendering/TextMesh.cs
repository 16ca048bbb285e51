using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// Text drawn in the world, in the object's XY plane reading along +X, readable by a camera looking along the
/// object's +Z (or always facing the camera when <see cref="Billboard"/> is set). Lines split on '\n'.
/// </summary>
public sealed class TextMesh : Behaviour
{
    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line of text in metres (before the object's scale).</summary>
    public float CharacterSize { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Turn to face the camera every frame (name tags, markers).</summary>
    public bool Billboard { get; set; }

    protected internal override void OnEnable() => RenderWorld.Current?.Texts.Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.Texts.Remove(this);
}
