using Brickora.Platform;

namespace Brickora.Shell;

/// <summary>
/// Every screen panel and dialog of the editor, each listed once. A listed panel is hidden when it is listed, and
/// while it is open it takes the keyboard: Escape cancels the topmost open screen, Enter confirms it, its own keys
/// (if any) go to it, and every other key stops there, so nothing reaches the scene behind it.
/// </summary>
public sealed class ScreenRegistry
{
    /// <summary>One listed screen: its panel and what Escape (cancel), Enter (confirm) and its own keys do on it.</summary>
    public sealed record Screen(SceneObject Panel, Action Cancel, Action Confirm, Func<Key, KeyModifiers, bool> Keys)
    {
        public bool IsOpen => Panel.activeInHierarchy && !Panel.IsDestroyed;
        public string Name => Panel.name;
    }

    private readonly List<Screen> _screens = new();

    public IReadOnlyList<Screen> All => _screens;

    /// <summary>
    /// Lists a screen and hides its panel. <paramref name="cancel"/> is what Escape does (it must close the screen);
    /// <paramref name="confirm"/> what Enter does (null: Enter does nothing there); <paramref name="keys"/> takes
    /// further keys of the screen and returns true for those it used.
    /// </summary>
    public Screen Add(SceneObject panel, Action cancel, Action confirm = null, Func<Key, KeyModifiers, bool> keys = null)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (cancel == null) throw new ArgumentException($"Screen \"{panel.name}\" needs a cancel action: Escape must close it.", nameof(cancel));
        if (Find(panel) != null) throw new InvalidOperationException($"Screen \"{panel.name}\" is listed twice.");
        var screen = new Screen(panel, cancel, confirm, keys);
        _screens.Add(screen);
        panel.SetActive(false);
        return screen;
    }

    public Screen Find(SceneObject panel) => _screens.FirstOrDefault(s => s.Panel == panel);

    public bool Contains(SceneObject panel) => Find(panel) != null;

    /// <summary>Whether any listed screen is open.</summary>
    public bool AnyOpen => _screens.Any(s => s.IsOpen);

    /// <summary>The open screen drawn on top of the others (the last in drawing order), or null.</summary>
    public Screen Topmost
    {
        get
        {
            Screen top = null;
            List<int> topOrder = null;
            foreach (var s in _screens)
            {
                if (!s.IsOpen) continue;
                var order = DrawOrder(s.Panel);
                if (top == null || Compare(order, topOrder) > 0) { top = s; topOrder = order; }
            }
            return top;
        }
    }

    /// <summary>Escape, or the back key over a screen: cancels the topmost open screen. False when none is open.</summary>
    public bool CancelTopmost()
    {
        var top = Topmost;
        if (top == null) return false;
        top.Cancel();
        return true;
    }

    /// <summary>Enter: confirms the topmost open screen. False when none is open.</summary>
    public bool ConfirmTopmost()
    {
        var top = Topmost;
        if (top == null) return false;
        top.Confirm?.Invoke();
        return true;
    }

    /// <summary>
    /// The keyboard rule: while a screen is open its topmost one takes every key (true); with none open, false,
    /// and the key is the editor's.
    /// </summary>
    public bool TakeKey(Key key, KeyModifiers mods)
    {
        var top = Topmost;
        if (top == null) return false;
        if (key == Key.Escape && mods == KeyModifiers.None) top.Cancel();
        else if (key == Key.Enter && mods == KeyModifiers.None) top.Confirm?.Invoke();
        else top.Keys?.Invoke(key, mods);
        return true;
    }

    /// <summary>Sibling indexes from the scene root down to the object: later in this order is drawn on top.</summary>
    private static List<int> DrawOrder(SceneObject o)
    {
        var path = new List<int>();
        for (; o != null; o = o.parent) path.Add(o.GetSiblingIndex());
        path.Reverse();
        return path;
    }

    private static int Compare(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count); // a child is drawn over its parent
    }
}
