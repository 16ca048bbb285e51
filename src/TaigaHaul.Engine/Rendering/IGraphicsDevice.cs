namespace TaigaHaul.Engine.Rendering;

/// <summary>What the drawing backend offers to engine code that draws outside the scene (post-process passes).</summary>
public interface IGraphicsDevice
{
    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the current final target) through the material's shader, or copies it when the material is null.</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material);

    /// <summary>Draws what a camera sees (its clear, sky and culling mask) into a render texture now; the camera need not be enabled or in the scene's camera list.</summary>
    void RenderCamera(Camera camera, RenderTexture target);
}
