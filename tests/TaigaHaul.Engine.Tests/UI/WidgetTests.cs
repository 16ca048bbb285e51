/*
 * Works the widgets through simulated mouse and touch input: buttons, canvas groups, scrollbar,
 * slider, joystick, event triggers and nested canvases. A test builds its objects under the
 * fixture's canvas, steps the host so that layout exists to be hit, moves or presses the pointer,
 * and reads state, values or recorded callbacks. Input takes effect when a frame runs; the MouseTo
 * and Click helpers step by themselves, while direct Sim calls need a Host.Step after them. One
 * canvas unit is one pixel here, so pointer positions can be compared directly with the boxes.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Engine.Tests.UI;

public sealed class WidgetTests : UiFixture
{
    [Fact]
    public void Click_RaisesOnClickOnce_ReleaseElsewhereDoesNot()
    {
        var b = MakeButton("Go", 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Host.Step();
        // The button covers x 100 to 300 and y 100 to 180, so (150, 130) is inside it.
        Click(150, 130);
        Assert.Equal(1, clicks);

        // Pressed inside but released at (900, 900): a click needs both ends on the same button,
        // so the count stays at 1.
        MouseTo(150, 130);
        Sim.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        MouseTo(900, 900);
        Sim.SetMouseButton(MouseButton.Left, false);
        Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NotInteractable_BlocksClicks_AndShowsDisabledLook()
    {
        var b = MakeButton("Buy", 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        Host.Step();
        Click(150, 130);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, b.State);
        // The disabled look is a tint on the target graphic, which the button has found without
        // the test assigning one.
        Assert.Equal(ColorBlock.Default.Disabled, b.TargetGraphic!.Tint);

        // Raising the event from code still works, as the winch's stop button needs.
        b.OnClick.Invoke();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The button's own Interactable is not touched: the group on its parent blocks it, and lifting
    /// the group's block is enough to make it clickable again.
    /// </summary>
    [Fact]
    public void CanvasGroupNotInteractable_BlocksChildButtons()
    {
        var panel = Box("Panel", 0, 0, 800, 800, Canvas.Transform);
        var group = panel.AddComponent<CanvasGroup>();
        var b = MakeButton("Go", 100, 100, parent: panel.Transform);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        group.Interactable = false;
        Host.Step();
        Click(150, 130);
        Assert.Equal(0, clicks);
        group.Interactable = true;
        Click(150, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HoverAndPress_ChangeTheState()
    {
        var b = MakeButton("Go", 100, 100);
        Host.Step();
        MouseTo(150, 130);
        Assert.Equal(SelectionState.Highlighted, b.State);
        Sim.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Assert.Equal(SelectionState.Pressed, b.State);
        // Release and move away are handled in the one frame that MouseTo runs, and the button
        // must end in Normal, not remain Highlighted.
        Sim.SetMouseButton(MouseButton.Left, false);
        MouseTo(1000, 1000);
        Assert.Equal(SelectionState.Normal, b.State);
    }

    [Fact]
    public void Scrollbar_SpringsBackToRestWhenReleased_AndReportsPress()
    {
        var o = Box("Lever", 100, 100, 60, 400, Canvas.Transform);
        o.AddComponent<Image>();
        var handle = Box("Handle", 0, 0, 60, 60, o.Transform).GetComponent<RectTransform>()!;
        var bar = o.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.SpringBack = true;
        bar.Size = 0.2f;
        bar.Value = 0.5f;
        var events = new List<string>();
        // The value is formatted with the invariant culture because the text is compared below; a
        // decimal comma would break the match.
        bar.PointerPressed += _ => events.Add("down " + bar.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        bar.PointerReleased += _ => events.Add("up");
        Host.Step();

        // The track runs from y 100 to 500, so 300 is its middle and pressing there leaves the
        // value at 0.5. That is why the first event reads "down 0.50".
        MouseTo(130, 300);
        Sim.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        // Values grow upwards. A handle a fifth of 400 units high leaves 320 of travel, 160 of it
        // above the middle; the drag covers 190, so the value stops at 1.
        MouseTo(130, 110);
        Assert.Equal(1f, bar.Value);
        Assert.True(handle.Rect.Y < 120, "handle at the top: " + handle.Rect);
        Sim.SetMouseButton(MouseButton.Left, false);
        Host.Step();
        // Letting go returns the bar to the value it had before the press.
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(["down 0.50", "up"], events);
    }

    [Fact]
    public void Slider_FollowsDrag_AndMovesItsFill()
    {
        var o = Box("Fuel", 100, 100, 400, 40, Canvas.Transform);
        o.AddComponent<Image>();
        var fill = Box("Fill", 0, 0, 0, 0, o.Transform).GetComponent<RectTransform>()!;
        var s = o.AddComponent<Slider>();
        s.FillRect = fill;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        Host.Step();
        // The slider spans x 100 to 500, so a click at 400 gives (400 - 100) / 400 = 0.75, and the
        // fill becomes 0.75 × 400 = 300 wide.
        Click(400, 120);
        Assert.Equal(0.75f, s.Value, 3);
        Host.Step();
        Assert.Equal(300f, fill.Rect.Width, 1);
        // Click runs separate frames for move, press and release, yet listeners hear of the change
        // once. SetValueWithoutNotify must add nothing to the list.
        Assert.Single(seen);
        s.SetValueWithoutNotify(0.1f);
        Assert.Single(seen);
    }

    [Fact]
    public void PointerOverUi_ForMouseAndTouch_IgnoresNonTargets()
    {
        var img = Box("Panel", 100, 100, 200, 200, Canvas.Transform).AddComponent<Image>();
        Box("Label", 500, 100, 200, 200, Canvas.Transform).AddComponent<Text>();
        Host.Step();
        MouseTo(150, 150);
        Assert.True(UiSystem.IsPointerOverUI());
        Assert.True(UiSystem.IsPointerOverUI(PointerEventData.MouseId));
        // The pointer is over the label here, but a Text does not take the pointer unless told to,
        // so this counts as empty space.
        MouseTo(550, 150);
        Assert.False(UiSystem.IsPointerOverUI(PointerEventData.MouseId));
        img.RaycastTarget = false;
        MouseTo(150, 150);
        Assert.False(UiSystem.IsPointerOverUI());
        img.RaycastTarget = true;
        // The mouse is parked away from the panel, so a true answer for touch 4 can only come from
        // that touch's own position. Id 5 has no touch and gives false.
        MouseTo(1500, 900);
        Sim.SetTouch(4, new Vector2(120, 120));
        Host.Step();
        Assert.True(UiSystem.IsPointerOverUI(4));
        Assert.False(UiSystem.IsPointerOverUI(5));
    }

    [Fact]
    public void EventTrigger_FiresInOrder_ForATouch()
    {
        var o = Box("Drag", 100, 100, 200, 200, Canvas.Transform);
        o.AddComponent<Image>();
        var trig = o.AddComponent<EventTrigger>();
        var log = new List<string>();
        // Listening to all trigger types makes the final comparison strict: an event that should
        // not fire would show up in the log too.
        foreach (var type in Enum.GetValues<EventTriggerType>())
        {
            trig.AddListener(type, _ => log.Add(type.ToString()));
        }

        // Added after the loop, so it must run after the first PointerDown listener: listeners of
        // one type are called in the order they were added.
        trig.AddListener(EventTriggerType.PointerDown, _ => log.Add("PointerDown#2"));
        Host.Step();
        Sim.SetTouch(1, new Vector2(150, 150));
        Host.Step();
        Sim.SetTouch(1, new Vector2(160, 150));
        Host.Step();
        // The 10 unit drag stays on the object, so lifting the finger still counts as a click. The
        // touch then ceases to exist, which brings the exit.
        Sim.ReleaseTouch(1);
        Host.Step();
        Assert.Equal(["PointerEnter", "PointerDown", "PointerDown#2", "Drag", "PointerUp", "PointerClick", "PointerExit"], log);
    }

    [Fact]
    public void TopCanvas_TakesThePointer()
    {
        var under = MakeButton("Under", 100, 100);
        var top = new SceneObject("Top").AddComponent<Canvas>();
        // Both buttons cover the same rectangle, so only the canvas sort order decides which of
        // them gets the click.
        top.SortOrder = 5;
        var over = MakeButton("Over", 100, 100, parent: top.Transform);
        int u = 0, o = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        Host.Step();
        Click(150, 130);
        Assert.Equal((0, 1), (u, o));
    }

    /// <summary>A screen with its own canvas inside the HUD's: laid out within its parent, above it by sort order, and clickable.</summary>
    [Fact]
    public void NestedCanvas_IsLaidOutInsideItsParent_DrawnByItsSortOrder_AndTakesThePointer()
    {
        var under = MakeButton("Under", 100, 100);
        var panel = Box("Panel", 50, 60, 800, 600, Canvas.Transform);
        var modal = panel.AddComponent<Canvas>();
        modal.SortOrder = 5;
        var over = MakeButton("Over", 50, 40, parent: panel.Transform);
        int u = 0, o = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        Host.Step();

        // Panel offset plus button offset is (50 + 50, 60 + 40) = (100, 100), exactly on top of
        // the other button. The click below therefore tests the order of the canvases and not
        // their positions.
        Assert.Equal(new UiRect(100, 100, 200, 80), over.GetComponent<RectTransform>()!.Rect);
        // Layers run from the bottom to the top, so the canvas that takes the pointer first is the
        // last one.
        Assert.Equal([Canvas, modal], Ui.Layers.Select(l => l.Canvas));
        Click(150, 130);
        Assert.Equal((0, 1), (u, o));

        // A nested canvas can also go beneath the one that contains it; sort order decides, not
        // the hierarchy.
        modal.SortOrder = -1;
        Host.Step();
        Assert.Equal([modal, Canvas], Ui.Layers.Select(l => l.Canvas));

        // Deactivating the panel removes its canvas from the layers, so the same click now reaches
        // the button underneath.
        panel.SetActive(false);
        Host.Step();
        Assert.Equal([Canvas], Ui.Layers.Select(l => l.Canvas));
        Click(150, 130);
        Assert.Equal((1, 1), (u, o));
    }

    [Fact]
    public void Joystick_PublishesAxes_AndSpringsBack()
    {
        var o = Box("Stick", 100, 100, 200, 200, Canvas.Transform);
        o.AddComponent<Image>().Sprite = Sprite.Circle();
        var j = o.AddComponent<Joystick>();
        j.HorizontalAxis = "RotationStickHor2";
        j.VerticalAxis = "RotationHandVer2";
        j.Range = 1f;
        Host.Step();
        MouseTo(200, 200);
        Sim.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        // From the centre (200, 200) with a half width of 100, the pointer is 1 right and 0.5 up.
        // That length, 1.118, exceeds the range of 1, so both axes are divided by it: 0.894 and
        // 0.447. Up is positive although screen y grows downwards.
        MouseTo(300, 150);
        Assert.Equal(0.894f, Engine.Input.Input.GetAxis("RotationStickHor2"), 2);
        Assert.Equal(0.447f, Engine.Input.Input.GetAxis("RotationHandVer2"), 2);
        Sim.SetMouseButton(MouseButton.Left, false);
        Host.Step();
        // The axis is published for other code to read, so releasing the stick has to set it back
        // to zero.
        Assert.Equal(0f, Engine.Input.Input.GetAxis("RotationStickHor2"));
    }

    [Fact]
    public void Clone_CopiesSettings_ButNotListeners()
    {
        var b = MakeButton("Level", 100, 100);
        b.Interactable = false;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var copy = SceneObject.Clone(b.SceneObject, Canvas.Transform).GetComponent<Button>()!;
        Assert.False(copy.Interactable);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        // A reference inside the cloned object must lead to the copy's own image; otherwise the
        // copy would tint the button it was made from.
        Assert.NotSame(b.GetComponent<Image>(), copy.TargetGraphic);
    }
}
