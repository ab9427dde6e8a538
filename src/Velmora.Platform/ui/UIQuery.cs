using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Controls by object path, for the scenario runner (<c>click PATH</c>, <c>drag PATH VALUE</c>,
/// <c>select PATH ITEM</c>) and for tests. A path matches an object whose path from its root ends
/// with it at a '/' boundary. Each operation acts as a pointer would: a switched-off or disabled
/// control does not react (the call returns false).
/// </summary>
public static class UIQuery
{
    private static bool IsControl(GameObject go) =>
        go.GetComponent<UIButton>() is not null || go.GetComponent<UISlider>() is not null || go.GetComponent<UIToggle>() is not null
        || go.GetComponent<UIPopupList>() is not null || go.GetComponent<TouchButton>() is not null || go.GetComponent<UIScrollView>() is not null;

    /// <summary>The one control whose object path ends with <paramref name="path"/>.</summary>
    /// <exception cref="ArgumentException">No control, or more than one, matches; the message names the candidates.</exception>
    public static GameObject Find(string path)
    {
        var engine = Engine.Current;
        var trimmed = path.Trim().Trim('/');
        var matches = new List<GameObject>();
        var sameName = new List<string>();
        string last = trimmed.Contains('/') ? trimmed[(trimmed.LastIndexOf('/') + 1)..] : trimmed;
        foreach (var go in engine.AllObjects())
        {
            var full = go.transform.Path;
            bool match = full == trimmed || full.EndsWith("/" + trimmed, StringComparison.Ordinal);
            if (match && IsControl(go)) matches.Add(go);
            else if (go.name.Equals(last, StringComparison.OrdinalIgnoreCase) || (match && !IsControl(go))) sameName.Add(full);
        }
        if (matches.Count == 1) return matches[0];
        if (matches.Count > 1)
            throw new ArgumentException($"UI path '{path}' is ambiguous: {string.Join(", ", matches.Select(m => m.transform.Path))}");
        var hint = sameName.Count > 0 ? $"; objects with that name: {string.Join(", ", sameName.Take(8))}" : "";
        throw new ArgumentException($"No UI control at '{path}'{hint}");
    }

    /// <summary>Presses and releases the control: a button clicks, a toggle flips, a popup opens or closes, a touch button taps.</summary>
    public static bool Click(string path)
    {
        var go = Find(path);
        if (OutOfView(go) is { } view)
        {
            // A pointer cannot reach it there: the script scrolls first, as a player would.
            Engine.Current.Log.Info($"UI: '{path}' did not react: it lies outside the visible area of the scroll view '{view.transform.Path}'"
                                    + $" (scroll it into view first, e.g. drag {view.gameObject.name} VALUE with VALUE from 0 at the start to 1 at the end)");
            return false;
        }
        return Reacted(path, ClickFound(go));
    }

    /// <summary>The scroll view that hides the control (it is scrolled out of the view's visible area), or null.</summary>
    private static UIScrollView? OutOfView(GameObject go)
    {
        if (!go.activeInHierarchy || go.GetComponent<UIWidget>() is not { } w || UIScrollView.Of(w) is not { } view || !view.isActiveAndEnabled)
            return null;
        UISystem.For(Engine.Current).Layout();
        return view.Shows(w) ? null : view;
    }

    /// <summary>A note in the log when a control let a press pass (designers read it in the trace).</summary>
    private static bool Reacted(string path, bool reacted)
    {
        if (!reacted) Engine.Current.Log.Info($"UI: '{path}' did not react (switched off or disabled)");
        return reacted;
    }

    private static bool ClickFound(GameObject go)
    {
        if (!go.activeInHierarchy) return false;
        if (go.GetComponent<UIButton>() is { } button) return button.Activate();
        if (go.GetComponent<UIToggle>() is { } toggle) return toggle.Activate();
        if (go.GetComponent<TouchButton>() is { } touch) return touch.Tap();
        if (go.GetComponent<UIPopupList>() is { } popup)
        {
            if (!popup.isActiveAndEnabled) return false;
            if (popup.isOpen) popup.Close(); else popup.Open();
            return true;
        }
        throw new ArgumentException($"'{go.transform.Path}' cannot be clicked (it is a {Describe(go)})");
    }

    /// <summary>
    /// Drags a slider to <paramref name="value"/> (in its range) and lets go: change, then
    /// drag-finished. A scroll view is dragged to the normalised position.
    /// </summary>
    public static bool Drag(string path, float value) => Reacted(path, DragFound(Find(path), value));

    private static bool DragFound(GameObject go, float value)
    {
        if (!go.activeInHierarchy) return false;
        if (go.GetComponent<UISlider>() is { } slider)
        {
            if (!slider.isActiveAndEnabled) return false;
            slider.BeginDrag();
            slider.Set(value, notify: true);
            slider.FinishDrag();
            return true;
        }
        if (go.GetComponent<UIScrollView>() is { } scroll)
        {
            if (!scroll.isActiveAndEnabled) return false;
            scroll.normalizedPosition = value;
            return true;
        }
        throw new ArgumentException($"'{go.transform.Path}' cannot be dragged (it is a {Describe(go)})");
    }

    /// <summary>Opens a popup list and picks <paramref name="item"/>; its change callbacks run.</summary>
    public static bool Select(string path, string item)
    {
        var go = Find(path);
        if (go.GetComponent<UIPopupList>() is not { } popup)
            throw new ArgumentException($"'{go.transform.Path}' is not a popup list (it is a {Describe(go)})");
        if (!popup.items.Contains(item))
            throw new ArgumentException($"Popup '{go.transform.Path}' has no item '{item}'; items: {string.Join(", ", popup.items)}");
        if (!popup.isActiveAndEnabled) return Reacted(path, false);
        popup.Open();
        return Reacted(path, popup.Pick(item));
    }

    /// <summary>Presses and releases the pointer at a window point, through the normal routing (occlusion and all).</summary>
    public static void Tap(Vector2 screen)
    {
        var engine = Engine.Current;
        var state = engine.Input.State;
        var (pos, pressed, released) = (state.MousePosition, state.MousePressed[0], state.MouseReleased[0]);
        state.MousePosition = screen;
        state.MousePressed[0] = true;
        state.MouseReleased[0] = true;
        var ui = UISystem.For(engine);
        ui.Layout();
        ui.RoutePointersNow();
        (state.MousePosition, state.MousePressed[0], state.MouseReleased[0]) = (pos, pressed, released);
    }

    private static string Describe(GameObject go) =>
        string.Join("+", go.GetComponents<Component>().Where(c => c is not Transform).Select(c => c.GetType().Name).DefaultIfEmpty("plain object"));
}
