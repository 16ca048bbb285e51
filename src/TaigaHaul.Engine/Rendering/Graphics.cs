using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Rendering;

/// <summary>Immediate drawing commands; they go to the window's backend and do nothing in headless runs.</summary>
public static class Graphics
{
    /// <summary>The backend's device; null without a window.</summary>
    public static IGraphicsDevice? Device { get; set; }

    /// <summary>Number of blits requested (tests and the frame overlay read it).</summary>
    public static long BlitCount { get; private set; }

    /// <summary>
    /// Draws a texture into a render texture (null: the camera's final target) through a material. The shader sees
    /// the source as "texture0" and, when it has one, its depth as "depthTexture", plus the camera's "cameraNear",
    /// "cameraFar", "cameraPosition" and "invViewProjection".
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        BlitCount++;
        if (Device is null)
        {
            return;
        }

        try
        {
            Device.Blit(source, destination, material);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Graphics.Blit: " + e.Message);
        }
    }

    /// <summary>Number of extra camera renders requested by passes (tests read it).</summary>
    public static long CameraRenderCount { get; private set; }

    /// <summary>
    /// Draws a camera's view into a render texture at once, for passes that composite a second view (the camera
    /// may be a hidden helper). Does nothing without a window.
    /// </summary>
    public static void RenderCamera(Camera camera, RenderTexture target)
    {
        CameraRenderCount++;
        if (Device is null)
        {
            return;
        }

        try
        {
            Device.RenderCamera(camera, target);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Graphics.RenderCamera: " + e.Message);
        }
    }
}
