using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Engine.Tests.UI;

/// <summary>A headless host with simulated input and a UI system on a 1920×1080 screen (one canvas unit = one pixel).</summary>
public abstract class UiFixture : IDisposable
{
    protected UiFixture()
    {
        Host.AddSystem(new InputSystem(Sim));
        Ui = new UiSystem();
        Host.AddSystem(Ui);
        Log.Clear();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    protected HeadlessHost Host { get; } = new();

    protected SimulatedInput Sim { get; } = new();

    protected UiSystem Ui { get; }

    protected Canvas Canvas { get; }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Input.Input.Reset();
        GC.SuppressFinalize(this);
    }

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
