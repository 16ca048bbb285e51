namespace TaigaHaul.Engine.Core;

/// <summary>Progress of a scene load; a staged builder reports progress between frames.</summary>
public sealed class SceneLoadOperation
{
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public string SceneName { get; internal init; } = string.Empty;
}
