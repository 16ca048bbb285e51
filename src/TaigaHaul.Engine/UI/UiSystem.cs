/*
 * Runs the UI frame in BeginFrame: tweens, layout, pointers, navigation, then widget looks. Layout
 * walks the enabled canvases, writes rectangles into their objects and fills _layers back to
 * front; HitTest, pointer handling and navigation read those layers, so they answer for the last
 * layout. Pointer state lives in _pointers between frames, which is how presses, drags, hovers and
 * clicks are told apart. Focused and FocusVisible link the two kinds of input: a pointer press can
 * move the focus, mouse use hides its ring and navigation shows it.
 */
using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// Lays out every active canvas, sends pointer events (mouse and touches alike) to widgets, moves keyboard and
/// gamepad focus on navigable canvases, and advances tweens — at the start of each frame, after input. The
/// desktop backend derives from it to draw. Add it to the host after the input system.
/// </summary>
public class UiSystem : IEngineSystem
{
    /// <summary>
    /// Both are seconds of real time: a held direction acts at once, again after 0.4 s, and then
    /// about every 0.11 s, rounded up to whole frames.
    /// </summary>
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.11f;

    /// <summary>
    /// Keyed by pointer id. The mouse entry stays from frame to frame; a finger's entry is removed
    /// when its touch ends or disappears.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<CanvasLayer> _layers = [];
    private readonly List<IPointerHandler> _handlers = [];
    /// <summary>
    /// Filled by Layout with each canvas's place in the enabled list and its nesting depth, and
    /// read back by LayerKey while the layers are sorted.
    /// </summary>
    private readonly List<(Canvas Canvas, int Index, int Depth)> _ordered = [];
    /// <summary>
    /// Keeps each canvas's layer and its lists for reuse, so a layout pass need not allocate them
    /// again.
    /// </summary>
    private readonly Dictionary<Canvas, CanvasLayer> _layerCache = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<Selectable> _looks = [];
    /// <summary>
    /// Held in a field so that sorting does not create a delegate on every layout.
    /// </summary>
    private readonly Comparison<CanvasLayer> _byLayerOrder;
    private Vector2 _heldDir;
    private float _nextRepeat;

    public UiSystem()
    {
        _byLayerOrder = CompareLayers;
        // The tween list is shared through static members, so a new system starts by ending
        // whatever tweens are still in it.
        Tween.KillEverything();
    }

    /// <summary>The UI system of the running host.</summary>
    public static UiSystem? Current => EngineHost.Current?.GetSystem<UiSystem>();

    /// <summary>Measures text for wrapping; the desktop backend sets the real font's.</summary>
    public static ITextMeasurer TextMeasurer { get; set; } = TextLayout.Approximate;

    /// <summary>Played by buttons when clicked (the synthesised click by default at start-up, if set).</summary>
    public static AudioClip? ClickClip { get; set; }

    /// <summary>The render size in pixels; the backend sets it every frame, headless runs keep 1920×1080.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920f, 1080f);

    /// <summary>The widget with keyboard/gamepad focus, if any.</summary>
    public Selectable? Focused { get; set; }

    /// <summary>True after the player navigated with keys or pad; mouse use hides the focus ring again.</summary>
    public bool FocusVisible { get; set; }

    /// <summary>Canvases laid out in the last pass, back to front.</summary>
    public IReadOnlyList<CanvasLayer> Layers => _layers;

    /// <summary>Escape or the pad's B on a navigable canvas (after its back button, if it has one, was pressed).</summary>
    public event Action? BackPressed;

    /// <summary>True when the mouse or any finger is over a graphic that catches the pointer.</summary>
    public static bool IsPointerOverUI()
    {
        // Uses the rectangles of the last layout. Without a running host or a UI system the answer
        // is false.
        var ui = Current;
        if (ui is null)
        {
            return false;
        }

        if (ui.HitTest(Input.Input.MousePosition) is not null)
        {
            return true;
        }

        foreach (var t in Input.Input.Touches)
        {
            if (ui.HitTest(t.Position) is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the given pointer (−1 for the mouse, else a finger id) is over UI.</summary>
    public static bool IsPointerOverUI(int pointerId)
    {
        var ui = Current;
        if (ui is null)
        {
            return false;
        }

        if (pointerId == PointerEventData.MouseId)
        {
            return ui.HitTest(Input.Input.MousePosition) is not null;
        }

        foreach (var t in Input.Input.Touches)
        {
            if (t.FingerId == pointerId)
            {
                return ui.HitTest(t.Position) is not null;
            }
        }

        // A finger id that is not among the current touches counts as not over UI.
        return false;
    }

    /// <summary>
    /// Does nothing while ClickClip is null; otherwise plays it once at 0.7 of the Effects group's
    /// gain.
    /// </summary>
    internal static void PlayClick()
    {
        if (ClickClip is { } clip)
        {
            AudioMixer.Backend.Play(clip, false, 0.7f * AudioMixer.Gain(AudioGroup.Effects), 1f, 0f);
        }
    }

    /// <summary>
    /// The order matters. Tweens move things before they are laid out, pointers need the fresh
    /// rectangles, a press may change the focus that navigation then uses, and the looks come last
    /// because they show the resulting focus.
    /// </summary>
    public virtual void BeginFrame()
    {
        Tween.TickAll(Time.DeltaTime, Time.UnscaledDeltaTime);
        Layout();
        ProcessPointers();
        ProcessNavigation();
        UpdateLooks();
    }

    /// <summary>
    /// Lays out a second time so that changes made since BeginFrame are in the rectangles before
    /// drawing.
    /// </summary>
    public virtual void Render() => Layout();

    public virtual void Shutdown() => Tween.KillEverything();

    /// <summary>The top-most graphic catching the pointer at a window pixel position, or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        // Layers and their graphics are stored back to front, so both loops run backwards and the
        // first match is the top-most one.
        for (int l = _layers.Count - 1; l >= 0; l--)
        {
            var layer = _layers[l];
            // Rectangles are in canvas units: at a scale of 1.5, pixel 300 is tested as 200.
            var p = screen / layer.Canvas.ScaleFactor;
            for (int i = layer.Graphics.Count - 1; i >= 0; i--)
            {
                var g = layer.Graphics[i];
                if (!g.RaycastTarget || !g.InheritedBlocksRaycasts || !g.IsActiveAndEnabled || !g.Rect.Contains(p))
                {
                    continue;
                }

                // Round shapes catch the pointer inside the ellipse that fits their rectangle. The
                // offset is divided by the half size, so the edge has length 1; a corner gives (1,
                // 1), squared length 2, and lets the pointer through to what lies behind. The hole
                // of a ring still catches it.
                if (g is Image { Sprite.Shape: SpriteShape.Circle or SpriteShape.Ring })
                {
                    var d = (p - g.Rect.Center) / (g.Rect.Size * 0.5f);
                    if (d.LengthSquared() > 1f)
                    {
                        continue;
                    }
                }

                return g;
            }
        }

        return null;
    }

    /// <summary>Recomputes every canvas's rectangles and drawing order.</summary>
    public void Layout()
    {
        _layers.Clear();
        _ordered.Clear();
        var all = Canvas.AllEnabled;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled)
            {
                _ordered.Add((all[i], i, CanvasDepth(all[i])));
            }
        }

        // Outer canvases first: a canvas inside another is laid out in its parent's rectangle, so that must exist.
        _ordered.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Index.CompareTo(b.Index));
        // Canvases that are gone leave entries behind. Once more than eight are surplus the whole
        // cache is dropped, and the loop below rebuilds what is in use.
        if (_layerCache.Count > _ordered.Count + 8)
        {
            _layerCache.Clear();
        }

        // At least one pixel each way, so a zero screen size never reaches the scale or the canvas
        // sizes.
        Vector2 screen = Vector2.Max(ScreenSize, Vector2.One);
        foreach (var (canvas, _, depth) in _ordered)
        {
            float scale = canvas.ScaleFor(screen);
            canvas.ScaleFactor = scale;
            // A 1920×1080 screen at scale 1.5 gives a canvas of 1280×720 units.
            canvas.Size = screen / scale;
            if (!_layerCache.TryGetValue(canvas, out var layer))
            {
                layer = new CanvasLayer(canvas);
                _layerCache[canvas] = layer;
            }

            layer.Graphics.Clear();
            layer.Selectables.Clear();
            var root = new UiRect(0f, 0f, canvas.Size.X, canvas.Size.Y);
            if (depth == 0)
            {
                // An outermost canvas fills the screen whatever its own RectTransform says, and
                // starts fully opaque and blocking.
                Visit(canvas.SceneObject, root, new Xf(Vector2.One, Vector2.Zero), 1f, true, layer, scale, isRoot: true);
            }
            else
            {
                // A nested canvas is placed in its parent's finished rectangle, which already
                // includes the scaling above it, so the transform starts from identity again.
                // Group alpha and blocking are not in that rectangle and have to be gathered
                // separately.
                var (alpha, blocks) = GroupsAbove(canvas);
                UiRect parent = canvas.Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.Rect ?? root;
                Visit(canvas.SceneObject, parent, new Xf(Vector2.One, Vector2.Zero), alpha, blocks, layer, scale, isRoot: false);
            }

            _layers.Add(layer);
        }

        // Stable: equal sort orders keep outer canvases below inner ones, then the order they were enabled in.
        _layers.Sort(_byLayerOrder);
    }

    /// <summary>
    /// List.Sort does not keep equal items in order by itself; depth and then index settle the
    /// ties.
    /// </summary>
    private int CompareLayers(CanvasLayer a, CanvasLayer b)
    {
        if (a.Canvas.SortOrder != b.Canvas.SortOrder)
        {
            return a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder);
        }

        var ka = LayerKey(a.Canvas);
        var kb = LayerKey(b.Canvas);
        return ka.Depth != kb.Depth ? ka.Depth.CompareTo(kb.Depth) : ka.Index.CompareTo(kb.Index);
    }

    /// <summary>
    /// Searches _ordered from the same layout pass, so it must run before that list is cleared
    /// again. An unknown canvas gets (0, 0).
    /// </summary>
    private (int Depth, int Index) LayerKey(Canvas c)
    {
        foreach (var (canvas, index, depth) in _ordered)
        {
            if (canvas == c)
            {
                return (depth, index);
            }
        }

        return (0, 0);
    }

    /// <summary>How many enabled canvases sit above this one in the hierarchy.</summary>
    private static int CanvasDepth(Canvas c)
    {
        int depth = 0;
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            // A disabled canvas in between adds nothing: an enabled canvas inside a disabled one
            // inside an enabled one has depth 1.
            if (t.SceneObject.GetComponent<Canvas>() is { } above && above.IsActiveAndEnabled)
            {
                depth++;
            }
        }

        return depth;
    }

    /// <summary>
    /// Visit starts at the canvas's own object and would miss groups higher up. This walks to the
    /// top of the hierarchy, past outer canvases too: two groups at alpha 0.5 give 0.25, and one
    /// that does not block turns blocking off.
    /// </summary>
    private static (float Alpha, bool Blocks) GroupsAbove(Canvas c)
    {
        float alpha = 1f;
        bool blocks = true;
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } g)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
            }
        }

        return (alpha, blocks);
    }

    /// <summary>
    /// Walks depth first, adding an object's graphics before its children's, so children draw over
    /// their parent and are hit first. Layout uses unscaled local rectangles while scaling travels
    /// separately in the Xf; a scaled parent therefore enlarges its children without changing how
    /// their anchors resolve.
    /// </summary>
    private static void Visit(SceneObject obj, UiRect parentLocal, Xf parentXf, float alpha, bool blocks, CanvasLayer layer, float scale, bool isRoot)
    {
        var rt = obj.GetComponent<RectTransform>();
        // An object without a RectTransform passes its parent's rectangle on unchanged.
        UiRect local = isRoot || rt is null ? parentLocal : rt.LocalRect(parentLocal);
        Xf xf = parentXf;
        Vector2 k = rt is null ? Vector2.One : rt.Scale * rt.StateScale;
        if (k != Vector2.One)
        {
            // Scaling must leave the pivot where it is, so the offset is pivot − pivot × k,
            // carried through the parent's transform. With the pivot at 100 and k = 2 the offset
            // is −100: 100 stays at 100 and 150 goes to 200. A scale other than one implies that
            // rt exists.
            Vector2 pivot = local.Min + (local.Size * rt!.Pivot);
            xf = new Xf(k * parentXf.K, ((pivot - (pivot * k)) * parentXf.K) + parentXf.O);
        }

        UiRect final = xf.Apply(local);
        if (rt is not null)
        {
            // Rect is in canvas units, ScreenRect in pixels.
            rt.Rect = final;
            rt.ScreenRect = final.Scaled(scale);
            rt.Canvas = layer.Canvas;
        }

        // Applied before the components are read, so a group also affects graphics on its own
        // object.
        if (obj.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c is Graphic g && g.Enabled)
            {
                g.Rect = final;
                g.Canvas = layer.Canvas;
                g.InheritedAlpha = alpha;
                g.InheritedBlocksRaycasts = blocks;
                layer.Graphics.Add(g);
            }
            else if (c is Selectable s && s.Enabled)
            {
                layer.Selectables.Add(s);
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A child with an enabled canvas is skipped because Layout visits it as a layer of its
            // own; visiting it here would list its graphics twice. Under a disabled canvas the
            // children join this layer. ActiveSelf is enough, as the walk never enters an inactive
            // parent.
            if (child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyed && child.SceneObject.GetComponent<Canvas>() is not { Enabled: true })
            {
                // Children get the unscaled rectangle together with xf; passing the final one
                // would apply the scale twice.
                Visit(child.SceneObject, local, xf, alpha, blocks, layer, scale, isRoot: false);
            }
        }
    }

    private void ProcessPointers()
    {
        if (!Input.Input.HasFrame)
        {
            return;
        }

        var seen = _seen;
        seen.Clear();
        seen.Add(PointerEventData.MouseId);
        UpdatePointer(PointerEventData.MouseId, Input.Input.MousePosition, Input.Input.GetMouseButton(MouseButton.Left), isTouch: false);
        // Moving or pressing the mouse hides the focus ring but leaves Focused set, so navigation
        // can carry on from there.
        if (Input.Input.MouseDelta != Vector2.Zero || Input.Input.GetMouseButtonDown(MouseButton.Left))
        {
            FocusVisible = false;
        }

        foreach (var t in Input.Input.Touches)
        {
            seen.Add(t.FingerId);
            UpdatePointer(t.FingerId, t.Position, t.Phase != TouchPhase.Ended, isTouch: true);
            if (t.Phase == TouchPhase.Ended)
            {
                // Forgotten after its release, so a later touch with the same id starts fresh,
                // without a jump in Delta.
                _pointers.Remove(t.FingerId);
            }
        }

        // More entries than ids seen this frame means a finger was left over; the key copy below,
        // needed because entries are removed in the loop, is made only then.
        if (_pointers.Count <= seen.Count)
        {
            return;
        }

        foreach (int id in _pointers.Keys.ToArray())
        {
            if (!seen.Contains(id))
            {
                // A finger vanished without an end: finish it as a release.
                var e = _pointers[id];
                // Released at its last known position, so a click still follows if that is over
                // the object it pressed.
                UpdatePointer(id, e.ScreenPosition, false, isTouch: true);
                _pointers.Remove(id);
            }
        }
    }

    /// <summary>
    /// Updates the pointer's position, then its hover, and then at most one of press, drag or
    /// release, chosen by comparing the new button state with e.Down. The event data is filled in
    /// first because handlers receive this same object.
    /// </summary>
    private void UpdatePointer(int id, Vector2 screen, bool down, bool isTouch)
    {
        if (!_pointers.TryGetValue(id, out var e))
        {
            e = new PointerEventData { PointerId = id, ScreenPosition = screen };
            _pointers[id] = e;
        }

        var hit = HitTest(screen);
        // The graphic hit may be just a part of a widget, so events go to the nearest object at or
        // above it with an active handler.
        var target = hit is null ? null : FindHandlerObject(hit.SceneObject);
        // During a press the canvas stays the one pressed on, so positions keep the same units
        // when a drag crosses another canvas. Otherwise the canvas under the pointer wins, then
        // the previous one, then the top layer.
        var canvas = e.PressTarget is not null && e.Canvas is not null ? e.Canvas : hit?.Canvas ?? e.Canvas ?? _layers.LastOrDefault()?.Canvas;
        float s = canvas?.ScaleFactor ?? 1f;
        Vector2 prevScreen = e.ScreenPosition;
        e.Canvas = canvas;
        e.ScreenPosition = screen;
        e.Position = screen / s;
        // A move of 30 pixels at scale 1.5 is 20 units. A new pointer starts at its own position,
        // so its first delta is zero.
        e.Delta = (screen - prevScreen) / s;

        // A lifted finger leaves after its up and click, below.
        var hover = isTouch && !down ? e.HoverTarget : target;
        if (!ReferenceEquals(hover, e.HoverTarget))
        {
            var old = e.HoverTarget;
            e.HoverTarget = hover;
            Send(old, e, static (h, ev) => h.OnPointerExit(ev));
            Send(hover, e, static (h, ev) => h.OnPointerEnter(ev));
        }

        if (down && !e.Down)
        {
            e.Down = true;
            e.PressPosition = e.Position;
            // A press on empty space stores null, so it produces no drag or click even if the
            // pointer later reaches a widget.
            e.PressTarget = target;
            if (target?.GetComponent<Selectable>() is { Navigable: true } sel && sel.IsInteractable())
            {
                Focused = sel;
            }

            Send(target, e, static (h, ev) => h.OnPointerDown(ev));
        }
        else if (down && e.PressTarget is not null && e.Delta != Vector2.Zero)
        {
            if (!e.PressTarget.IsDestroyed)
            {
                Send(e.PressTarget, e, static (h, ev) => h.OnDrag(ev));
            }
        }
        else if (!down && e.Down)
        {
            e.Down = false;
            var pressed = e.PressTarget;
            // Cleared before the handlers run; the local copy still names the object to notify.
            e.PressTarget = null;
            if (pressed is not null && !pressed.IsDestroyed)
            {
                Send(pressed, e, static (h, ev) => h.OnPointerUp(ev));
                // The pressed object gets its up event wherever the pointer is released, but a
                // click needs the release to be over that same object.
                if (ReferenceEquals(pressed, target))
                {
                    Send(pressed, e, static (h, ev) => h.OnPointerClick(ev));
                }
            }

            // A lifted finger no longer points at anything, so its hover ends here, after the up
            // and the click.
            if (isTouch && e.HoverTarget is { } last)
            {
                e.HoverTarget = null;
                Send(last, e, static (h, ev) => h.OnPointerExit(ev));
            }
        }
    }

    /// <summary>
    /// Stops after checking the first object that has a canvas, so events in a nested canvas do not
    /// climb into the outer one. Null means nothing there takes pointer events.
    /// </summary>
    private static SceneObject? FindHandlerObject(SceneObject from)
    {
        for (Transform? t = from.Transform; t is not null; t = t.Parent)
        {
            // By index: the pointer walks up here every frame, and a foreach would box an enumerator per object.
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IPointerHandler && comps[i].IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }

            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>
    /// Handlers are gathered before the first call because a callback may add or remove components
    /// on the target. One that throws is logged and the next still runs.
    /// </summary>
    private void Send(SceneObject? target, PointerEventData e, Action<IPointerHandler, PointerEventData> call)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        _handlers.Clear();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerHandler h && comps[i].IsActiveAndEnabled)
            {
                _handlers.Add(h);
            }
        }

        // The list is shared, and a callback that causes another Send refills it; checking both
        // bounds keeps the index in range.
        int count = _handlers.Count;
        for (int i = 0; i < count && i < _handlers.Count; i++)
        {
            var h = _handlers[i];
            try
            {
                call(h, e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "UI pointer event on " + target.Name);
            }
        }
    }

    private void ProcessNavigation()
    {
        if (Input.Input.IsCapturing)
        {
            return;
        }

        // Takes the top-most navigable canvas that has a usable widget. Canvases below it get no
        // keys, so an open dialog keeps navigation to itself, while an empty canvas does not block
        // those beneath.
        CanvasLayer? nav = null;
        for (int i = _layers.Count - 1; i >= 0 && nav is null; i--)
        {
            if (_layers[i].Canvas.KeyboardNavigation)
            {
                foreach (var sel in _layers[i].Selectables)
                {
                    if (IsCandidate(sel))
                    {
                        nav = _layers[i];
                        break;
                    }
                }
            }
        }

        // Focus is dropped when its widget goes away, becomes unusable or lies outside the chosen
        // canvas, so the code below can rely on a live focus or null.
        if (Focused is not null && (Focused.IsDestroyed || !IsCandidate(Focused) || nav is null || !nav.Selectables.Contains(Focused)))
        {
            Focused = null;
        }

        if (nav is null)
        {
            return;
        }

        Vector2 dir = ReadDirection();
        float now = Time.RealtimeSinceStartup;
        bool fire = false;
        if (dir != Vector2.Zero)
        {
            // A new direction acts at once and starts the long wait; letting go sets _heldDir back
            // to zero, so pressing the same way again also acts at once.
            if (dir != _heldDir)
            {
                fire = true;
                _nextRepeat = now + RepeatDelay;
            }
            else if (now >= _nextRepeat)
            {
                fire = true;
                _nextRepeat = now + RepeatInterval;
            }
        }

        _heldDir = dir;
        bool tab = Input.Input.GetKeyDown(Key.Tab);
        bool enter = Input.Input.GetKeyDown(Key.Enter) || Input.Input.GetKeyDown(Key.KeypadEnter) || Input.Input.GetGamepadButtonDown(GamepadButton.South);
        bool submit = enter || Input.Input.GetKeyDown(Key.Space);
        bool back = Input.Input.GetKeyDown(Key.Escape) || Input.Input.GetGamepadButtonDown(GamepadButton.East);
        if (fire || tab || submit)
        {
            FocusVisible = true;
            if (Focused is null)
            {
                // The canvas's default is used if it is usable and in this layer, otherwise the
                // widget nearest the top. One exists, since nav was chosen for having a candidate.
                Focused = nav.Canvas.DefaultSelected is { } d && IsCandidate(d) && nav.Selectables.Contains(d) ? d : First(nav);

                // Enter presses the default button at once, as its key cap promises; Space (also the handbrake)
                // and the arrows only show the focus first.
                if (enter && !fire && !tab && nav.Canvas.DefaultSelected == Focused && Focused is not null)
                {
                    Focused.OnSubmit();
                }

                return;
            }
        }

        // The focused widget is asked first and can use the direction itself by returning true. On
        // false the focus moves, or stays put when nothing lies that way.
        if (fire && !Focused!.OnNavigate(dir))
        {
            Focused = Best(nav, Focused, dir) ?? Focused;
        }
        else if (tab)
        {
            // Tab follows reading order, top to bottom and then left to right, and Shift reverses
            // it.
            var list = nav.Selectables.Where(IsCandidate).OrderBy(s => s.Transform.SceneObject.GetComponent<RectTransform>()?.Rect.Y ?? 0f).ThenBy(s => s.GetComponent<RectTransform>()?.Rect.X ?? 0f).ToList();
            int i = list.IndexOf(Focused!);
            int step = Input.Input.GetKey(Key.LeftShift) || Input.Input.GetKey(Key.RightShift) ? -1 : 1;
            // The added count keeps the index positive when stepping back: from 0 of 3, −1 becomes
            // 2; stepping on from 2 gives 0.
            Focused = list[((i + step) % list.Count + list.Count) % list.Count];
        }
        else if (submit)
        {
            Focused!.OnSubmit();
        }

        if (back)
        {
            // The back button is submitted directly, without taking the focus.
            if (nav.Canvas.BackButton is { } b && Component.IsAlive(b))
            {
                b.OnSubmit();
            }

            BackPressed?.Invoke();
        }
    }

    private static bool IsCandidate(Selectable s) => s.Navigable && !s.IsDestroyed && s.IsInteractable();

    /// <summary>
    /// Gives zero or a unit step along a single axis. The first match wins, so left beats right and
    /// horizontal beats vertical: left and up together give (−1, 0). Up is −1 because y grows
    /// downwards, and a stick counts past half its range.
    /// </summary>
    private static Vector2 ReadDirection()
    {
        float x = 0f, y = 0f;
        if (Input.Input.GetKey(Key.Left) || Input.Input.GetGamepadButton(GamepadButton.DPadLeft) || Input.Input.GetGamepadAxis(GamepadAxis.LeftX) < -0.5f)
        {
            x = -1f;
        }
        else if (Input.Input.GetKey(Key.Right) || Input.Input.GetGamepadButton(GamepadButton.DPadRight) || Input.Input.GetGamepadAxis(GamepadAxis.LeftX) > 0.5f)
        {
            x = 1f;
        }
        else if (Input.Input.GetKey(Key.Up) || Input.Input.GetGamepadButton(GamepadButton.DPadUp) || Input.Input.GetGamepadAxis(GamepadAxis.LeftY) < -0.5f)
        {
            y = -1f;
        }
        else if (Input.Input.GetKey(Key.Down) || Input.Input.GetGamepadButton(GamepadButton.DPadDown) || Input.Input.GetGamepadAxis(GamepadAxis.LeftY) > 0.5f)
        {
            y = 1f;
        }

        return new Vector2(x, y);
    }

    /// <summary>
    /// Falls back to the target graphic's rectangle, then to an empty one at the origin.
    /// </summary>
    private static UiRect RectOf(Selectable s) => s.GetComponent<RectTransform>()?.Rect ?? s.TargetGraphic?.Rect ?? default;

    private static Selectable? First(CanvasLayer nav) =>
        nav.Selectables.Where(IsCandidate).OrderBy(s => RectOf(s).Y).ThenBy(s => RectOf(s).X).FirstOrDefault();

    /// <summary>
    /// Scores the candidates ahead by the distance along the direction plus twice the distance to
    /// the side, and takes the lowest. Going right, a widget 100 ahead and level scores 100 and
    /// beats one 60 ahead and 30 off, which scores 120. Null means none lies ahead.
    /// </summary>
    private static Selectable? Best(CanvasLayer nav, Selectable from, Vector2 dir)
    {
        Vector2 c = RectOf(from).Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in nav.Selectables)
        {
            if (ReferenceEquals(s, from) || !IsCandidate(s))
            {
                continue;
            }

            Vector2 d = RectOf(s).Center - c;
            float along = Vector2.Dot(d, dir);
            // A centre must be more than one unit ahead, which rules out widgets level with or
            // behind the current one.
            if (along <= 1f)
            {
                continue;
            }

            float across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            float score = along + (across * 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    /// <summary>
    /// Works on a copy of the list, so a look update that enables or disables a widget cannot upset
    /// the loop. Real time keeps the looks animating while the game is paused.
    /// </summary>
    private void UpdateLooks()
    {
        float now = Time.RealtimeSinceStartup;
        float dt = Time.UnscaledDeltaTime;
        _looks.Clear();
        _looks.AddRange(Selectable.All);
        foreach (var s in _looks)
        {
            if (!s.IsDestroyed)
            {
                s.UpdateLook(ReferenceEquals(s, Focused) && FocusVisible, now, dt);
            }
        }
    }

    /// <summary>
    /// Maps a point p to p × K + O. Sizes take the scale but not the offset.
    /// </summary>
    private readonly record struct Xf(Vector2 K, Vector2 O)
    {
        public UiRect Apply(UiRect r)
        {
            Vector2 min = (r.Min * K) + O;
            Vector2 size = r.Size * K;
            return new UiRect(min.X, min.Y, size.X, size.Y);
        }
    }
}
