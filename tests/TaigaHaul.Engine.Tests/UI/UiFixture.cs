using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Engine.Tests.UI;

/// <summary>The scene-test set-up with a canvas on the UI system's 1920×1080 screen (one canvas unit = one pixel).</summary>
public abstract class UiFixture : SceneTest
{
    protected UiFixture()
        : base(hostOnly: true)
    {
        Ui = Host.GetSystem<UiSystem>()!;
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    protected UiSystem Ui { get; }

    protected Canvas Canvas { get; }

    /// <summary>An object under the canvas (or a parent) covering x, y, w, h from the top-left.</summary>
    protected static SceneObject Box(string name, float x, float y, float w, float h, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return o;
    }

    protected Button MakeButton(string name, float x, float y, float w = 200, float h = 80, Transform? parent = null)
    {
        var o = Box(name, x, y, w, h, parent ?? Canvas.Transform);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    protected void MouseTo(float x, float y)
    {
        Sim.SetMousePosition(new Vector2(x, y));
        Host.Step();
    }

    protected void Click(float x, float y)
    {
        MouseTo(x, y);
        Sim.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Sim.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }
}
