using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// The scene's UI: keeps its canvases, lays every shown element out for a screen size, and routes
/// input to the UI. Runs in the after-update phase (after frame updates and routines, so a listener
/// sees the frame's game state, and before animation and late updates): it lays out for
/// <see cref="Screen"/>, handles this frame's scripted clicks (<see cref="TouchControls.ClicksThisFrame"/>,
/// then cleared), shortcut keys of shown buttons, and the pointer (press, drag, release).
/// Anything the UI sets on the touch controls (joysticks, held buttons) is reported from the next frame.
/// <para>
/// Order: root canvases by sort order (ties: the order they were enabled), then each canvas's
/// tree depth-first in sibling order. Later is on top; the topmost element under the pointer that
/// takes raycasts wins.
/// </para>
/// </summary>
public sealed class UISystem : SceneSystem
{
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<Canvas> _roots = new(4);
    private readonly List<UIElement> _drawList = new(128);
    private readonly HashSet<string> _keysHandled = new(StringComparer.OrdinalIgnoreCase);

    private GameObject _pressedObject;
    private readonly List<IUIPointerHandler> _pressedHandlers = new(2);
    private float _lastWidth = -1f, _lastHeight = -1f;

    public override int Order => -100;

    /// <summary>The shown elements of the last refresh, bottom to top. Iterate by index.</summary>
    public IReadOnlyList<UIElement> DrawList => _drawList;

    /// <summary>The object whose handlers hold the pointer now (pressed on it and not yet released).</summary>
    public GameObject PressedObject => _pressedObject;

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    // ---- layout ----

    /// <summary>Lays out every shown element for a screen of this size and rebuilds <see cref="DrawList"/>.</summary>
    public void Refresh(float screenWidth, float screenHeight)
    {
        _lastWidth = screenWidth;
        _lastHeight = screenHeight;
        _drawList.Clear();
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c && c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                InsertBySortOrder(c);
            }
        }

        var screen = new ScreenRect(0f, 0f, screenWidth, screenHeight);
        for (int i = 0; i < _roots.Count; i++)
        {
            var canvas = _roots[i];
            float scale = canvas.ScaleFor(screenWidth, screenHeight);
            Visit(canvas.Transform, screen, scale, 1f, true, true, true);
        }
    }

    public void Refresh() => Refresh(Screen.Width, Screen.Height);

    private void InsertBySortOrder(Canvas c)
    {
        int i = _roots.Count;
        while (i > 0 && _roots[i - 1].SortOrder > c.SortOrder)
        {
            i--;
        }

        _roots.Insert(i, c);
    }

    private void Visit(Transform t, ScreenRect parentRect, float scale, float alpha, bool interactable, bool blocks, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        var components = go._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup g && g.Enabled && !g._destroyed)
            {
                float a = float.IsFinite(g.Alpha) ? Math.Clamp(g.Alpha, 0f, 1f) : 1f;
                if (g.IgnoreParentGroups)
                {
                    alpha = a;
                    interactable = g.Interactable;
                    blocks = g.BlocksRaycasts;
                }
                else
                {
                    alpha *= a;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                }
            }
        }

        ScreenRect own = parentRect;
        bool first = true;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIElement e || e._destroyed)
            {
                continue;
            }

            var rect = isRoot && e is Canvas ? parentRect : e.LayoutIn(parentRect, scale);
            if (first)
            {
                own = rect;
                first = false;
            }

            e._resolvedRect = rect;
            e._resolvedAlpha = alpha;
            e._resolvedInteractable = interactable;
            e._resolvedBlocksRaycasts = blocks;
            e._resolvedScale = scale;
            if (e.Enabled && e is not Canvas)
            {
                _drawList.Add(e);
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), own, scale, alpha, interactable, blocks, false);
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost shown element taking raycasts at a screen point, from the last refresh; null if none.</summary>
    public UIElement Raycast(Vector2 screenPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var e = _drawList[i];
            if (e.RaycastTarget && e._resolvedBlocksRaycasts && e._resolvedRect.Contains(screenPoint) && e.IsActiveAndEnabled)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>Whether a pointer press at that point would land on the UI.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>The object that receives a press on <paramref name="hit"/>: the nearest one up from it carrying a pointer handler.</summary>
    public static GameObject HandlerObjectFor(UIElement hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject._components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IUIPointerHandler && !components[i]._destroyed && (components[i] is not Behaviour b || b.Enabled))
                {
                    return t.GameObject;
                }
            }

            // A canvas ends the search: presses do not leak into the scene above it.
            if (UIElement.FirstElement(t.GameObject) is Canvas)
            {
                break;
            }
        }

        return null;
    }

    // ---- the frame ----

    public override void AfterUpdate(float dt) => ProcessInput(Screen.Width, Screen.Height);

    /// <summary>Handles this frame's UI input for a screen size (what <see cref="AfterUpdate"/> does).</summary>
    public void ProcessInput(float screenWidth, float screenHeight)
    {
        Refresh(screenWidth, screenHeight);
        HandleScriptedClicks();
        HandleShortcutKeys();
        HandleFocus();
        HandlePointer();
    }

    // ---- gamepad focus ----

    /// <summary>Raw keys that move the focus and click the focused control (the desktop binds the pad's D-pad and A).</summary>
    public const string FocusUp = "UiUp", FocusDown = "UiDown", FocusLeft = "UiLeft", FocusRight = "UiRight", FocusSubmit = "UiSubmit";

    private UIElement _focused;

    /// <summary>The control the gamepad points at, or null.</summary>
    public UIElement Focused => _focused;

    private static bool Focusable(UIElement e) =>
        (e is UIButton b && b.Interactable && b._resolvedInteractable || e is UISlider) && e._resolvedAlpha > 0f && e.IsActiveAndEnabled;

    private void HandleFocus()
    {
        UIFocusScope scope = null;
        for (int i = _drawList.Count - 1; i >= 0 && scope == null; i--)
        {
            scope = _drawList[i].GameObject.GetComponent<UIFocusScope>();
            if (scope != null && !scope.IsActiveAndEnabled) scope = null;
        }
        if (scope == null)
        {
            SetFocus(null);
            return;
        }
        var root = scope.Transform;
        if (_focused != null && (!_focused || !Focusable(_focused) || !_focused.Transform.IsChildOf(root))) SetFocus(null);

        Vector2 dir = Vector2.Zero;
        if (TouchControls.GetKeyDown(FocusUp)) dir = new Vector2(0f, -1f);
        else if (TouchControls.GetKeyDown(FocusDown)) dir = new Vector2(0f, 1f);
        else if (TouchControls.GetKeyDown(FocusLeft)) dir = new Vector2(-1f, 0f);
        else if (TouchControls.GetKeyDown(FocusRight)) dir = new Vector2(1f, 0f);

        if (dir != Vector2.Zero)
        {
            if (_focused is UISlider slider && dir.Y == 0f)
            {
                slider.Nudge(dir.X > 0f ? 1 : -1);
            }
            else
            {
                var next = _focused == null ? FirstIn(root) : Nearest(root, _focused, dir);
                if (next != null) SetFocus(next);
                else if (_focused != null && dir.Y != 0f) ScrollListOf(_focused)?.ScrollBy(dir.Y > 0f ? 1 : -1);
            }
        }

        if (TouchControls.GetKeyDown(FocusSubmit) && _focused is UIButton button)
        {
            button.Click();
        }
    }

    private void SetFocus(UIElement e)
    {
        if (_focused is UIButton old && old) old.Focused = false;
        _focused = e;
        if (e is UIButton b) b.Focused = true;
    }

    private UIElement FirstIn(Transform root)
    {
        UIElement best = null;
        for (int i = 0; i < _drawList.Count; i++)
        {
            var e = _drawList[i];
            if (!Focusable(e) || !e.Transform.IsChildOf(root)) continue;
            var r = e._resolvedRect;
            if (best == null || r.Y < best._resolvedRect.Y - 1f || (MathF.Abs(r.Y - best._resolvedRect.Y) <= 1f && r.X < best._resolvedRect.X)) best = e;
        }
        return best;
    }

    /// <summary>The control nearest in the direction (distance along it counts once, across it twice).</summary>
    private UIElement Nearest(Transform root, UIElement from, Vector2 dir)
    {
        var a = Centre(from._resolvedRect);
        UIElement best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < _drawList.Count; i++)
        {
            var e = _drawList[i];
            if (ReferenceEquals(e, from) || !Focusable(e) || !e.Transform.IsChildOf(root)) continue;
            var d = Centre(e._resolvedRect) - a;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0f ? d.Y : d.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        return best;
    }

    private static Vector2 Centre(ScreenRect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    private static UIScrollList ScrollListOf(UIElement e)
    {
        for (var t = e.Transform.Parent; t != null; t = t.Parent)
        {
            var list = t.GameObject.GetComponent<UIScrollList>();
            if (list != null) return list;
        }
        return null;
    }

    private void HandleScriptedClicks()
    {
        var clicks = TouchControls.ClicksThisFrame;
        if (clicks.Count == 0)
        {
            return;
        }

        for (int i = 0; i < clicks.Count; i++)
        {
            Click(clicks[i]);
        }

        TouchControls.ClearClicks();
    }

    /// <summary>
    /// Clicks the UI button on the active object of that name in this scene: invokes its listeners
    /// if it is interactable. Returns whether listeners ran; a missing object or button is logged.
    /// </summary>
    public bool Click(string objectName)
    {
        var go = Scene?.Find(objectName);
        if (go == null)
        {
            Log.Warning("click: no active object named '" + objectName + "'");
            return false;
        }

        var button = go.GetComponent<UIButton>();
        if (button == null)
        {
            // Another active object of the same name may carry the button.
            var all = Scene.AllObjects;
            for (int i = 0; i < all.Count && button == null; i++)
            {
                if (all[i].Name == objectName && all[i].ActiveInHierarchy)
                {
                    button = all[i].GetComponent<UIButton>();
                }
            }
        }

        if (button == null)
        {
            Log.Warning("click: object '" + objectName + "' has no UI button");
            return false;
        }

        return button.Click();
    }

    private void HandleShortcutKeys()
    {
        _keysHandled.Clear();
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            if (_drawList[i] is not UIButton b || string.IsNullOrEmpty(b.ShortcutKey) || b._resolvedAlpha <= 0f)
            {
                continue;
            }

            if (!TouchControls.GetKeyDown(b.ShortcutKey) || _keysHandled.Contains(b.ShortcutKey))
            {
                continue;
            }

            // Only the topmost shown button of a key answers it, interactable or not.
            _keysHandled.Add(b.ShortcutKey);
            if (b.Interactable && b._resolvedInteractable)
            {
                b.Click();
            }
        }
    }

    private void HandlePointer()
    {
        Vector2 pos = TouchControls.PointerPosition;

        if (_pressedObject != null && (!_pressedObject || !_pressedObject.ActiveInHierarchy))
        {
            ReleasePressed(pos, false);
        }

        if (TouchControls.PointerPressedThisFrame)
        {
            if (_pressedObject != null)
            {
                ReleasePressed(pos, false);
            }

            var target = HandlerObjectFor(Raycast(pos));
            if (target != null)
            {
                _pressedObject = target;
                _pressedHandlers.Clear();
                CollectHandlers(target, _pressedHandlers);
                for (int i = 0; i < _pressedHandlers.Count; i++)
                {
                    _pressedHandlers[i].OnPointerDown(pos);
                }
            }
        }
        else if (_pressedObject != null && TouchControls.PointerDown)
        {
            for (int i = 0; i < _pressedHandlers.Count; i++)
            {
                _pressedHandlers[i].OnPointerDrag(pos);
            }
        }

        if (_pressedObject != null && (TouchControls.PointerReleasedThisFrame || !TouchControls.PointerDown))
        {
            bool over = HandlerObjectFor(Raycast(pos)) == _pressedObject;
            ReleasePressed(pos, over);
        }
    }

    private void ReleasePressed(Vector2 pos, bool stillOver)
    {
        var handlers = _pressedHandlers;
        _pressedObject = null;
        for (int i = 0; i < handlers.Count; i++)
        {
            handlers[i].OnPointerUp(pos, stillOver);
        }

        handlers.Clear();
    }

    private static void CollectHandlers(GameObject go, List<IUIPointerHandler> into)
    {
        var components = go._components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IUIPointerHandler h && !components[i]._destroyed && (components[i] is not Behaviour b || b.Enabled))
            {
                into.Add(h);
            }
        }
    }

    public override void ObjectRemoved(GameObject go)
    {
        if (ReferenceEquals(go, _pressedObject))
        {
            _pressedObject = null;
            _pressedHandlers.Clear();
        }
    }

    public override void Dispose()
    {
        _canvases.Clear();
        _roots.Clear();
        _drawList.Clear();
        _pressedObject = null;
        _pressedHandlers.Clear();
    }
}
