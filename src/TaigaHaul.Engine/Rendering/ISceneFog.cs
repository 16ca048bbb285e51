namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// A post-process whose whole effect is a fog laid over the scene by world position on the map plane, which the
/// renderer may draw inside the scene's own shaders instead of as a full-screen pass (on a software renderer the
/// pass and the off-screen scene it reads cost about as much as the scene). Asked once per camera per frame
/// before the scene is drawn; returning false runs the post-process as usual that frame.
/// </summary>
public interface ISceneFog : IPostProcess
{
    /// <summary>
    /// True when this frame's effect for <paramref name="camera"/> is <paramref name="fog"/> laid in the scene (null:
    /// the pass would only copy the image, so nothing is drawn); false when the full pass must run.
    /// </summary>
    bool TryGetSceneFog(Camera camera, out SceneFog? fog);
}
