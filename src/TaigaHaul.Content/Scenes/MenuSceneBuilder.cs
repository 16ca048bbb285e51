using TaigaHaul.Engine.Core;

namespace TaigaHaul.Content.Scenes;

/// <summary>Builds the "menu" scene.</summary>
public static class MenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = scene;
        _ = new SceneObject("Menu");
    }
}
