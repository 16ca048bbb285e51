namespace TaigaHaul.Engine.Rendering;

/// <summary>A full-screen pass a camera runs after drawing its scene. Passes run in the order they were added.</summary>
public interface IPostProcess
{
    /// <summary>
    /// <paramref name="source"/> holds the scene's colour (and depth, as a depth texture); the pass must write
    /// <paramref name="destination"/> (null: the camera's final target), usually with <see cref="Graphics.Blit"/>.
    /// </summary>
    void OnRenderImage(Camera camera, RenderTexture source, RenderTexture? destination);
}
