namespace TaigaHaul.Engine.Audio;

/// <summary>The mix group a source plays in; each has its own volume in the settings.</summary>
public enum AudioGroup
{
    Effects = 0,
    Music = 1,
    Engine = 2,
}
