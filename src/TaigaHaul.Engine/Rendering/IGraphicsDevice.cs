namespace TaigaHaul.Engine.Rendering;

/// <summary>What the drawing backend offers to engine code that draws outside the scene (post-process passes).</summary>
public interface IGraphicsDevice
{
    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the current final target) through the material's shader, or copies it when the material is null.</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material);
}
