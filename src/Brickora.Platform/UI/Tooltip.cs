/*
 * Shows a hover text once the pointer has rested on an element. Entering sets a due time and asks
 * the world to wake then; onFrame compares the clock with it and hands the text to a View, which
 * is kept per World and built on first use. Leaving, pressing or hiding the element cancels the
 * wait or takes the tip down. The View remembers its owner, so a tooltip that no longer owns it
 * cannot hide another's tip.
 */
namespace Brickora.Platform;

/// <summary>
/// A short text shown next to the pointer after it rested on the element for <see cref="Delay"/> seconds; a press or
/// leaving the element hides it. One tip view per canvas is made on first use, drawn over everything.
/// </summary>
public sealed class Tooltip : UiBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public const double Delay = 0.5;
    public string text = "";

    /// <summary>
    /// Positive infinity means no wait is running: World.Time &lt; _due then holds and onFrame
    /// returns early.
    /// </summary>
    private double _due = double.PositiveInfinity;
    private bool _shown;

    /// <summary>The tip currently shown on any canvas, if any.</summary>
    public static string? ShownText(World world) => View.Find(world)?.Shown;

    public void OnPointerEnter(PointerEventData e)
    {
        _due = World.Time + Delay;
        World.WakeAt(_due);
    }

    public void OnPointerExit(PointerEventData e) => Hide();
    public void OnPointerDown(PointerEventData e) => Hide();

    public override void onHidden() => Hide();

    public override void onFrame()
    {
        if (_shown || World.Time < _due || string.IsNullOrEmpty(text)) return;
        // Set before the view is asked for, so a hover makes a single attempt even when For
        // returns null.
        _shown = true;
        View.For(this)?.Show(this, text, World.Input.mousePosition);
    }

    private void Hide()
    {
        // Reset even when no tip is up, so a press during the wait cancels it until the pointer
        // enters again.
        _due = double.PositiveInfinity;
        if (!_shown) return;
        _shown = false;
        View.Find(World)?.Hide(this);
    }

    /// <summary>The tip's box and label, a layer of its own above the rest of the canvas.</summary>
    private sealed class View
    {
        private readonly Panel _box;
        private readonly Label _label;
        private Tooltip? _owner;
        public string? Shown => _owner != null ? _label.text : null;

        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, View> Views = new();

        private View(SceneObject root)
        {
            var layer = UiFactory.Element(root, "TooltipLayer").Stretch();
            var canvas = layer.gameObject.AddComponent<Canvas>();
            canvas.overrideSorting = true;
            canvas.sortOrder = 10_000;
            _box = UiFactory.Panel(layer.gameObject, new Rgba(0.06f, 0.07f, 0.08f, 1f), "Tooltip");
            _box.cornerRadius = 4;
            _box.outlineWidth = 1;
            _box.outlineColor = new Rgba(1, 1, 1, 0.25f);
            _box.raycastTarget = false;
            var rt = _box.rectTransform;
            rt.anchorMin = rt.anchorMax = Vec2.Zero;
            rt.pivot = new Vec2(0, 1);
            _label = UiFactory.Label(_box.gameObject, "", 14, TextAlign.Center, "Text");
            _label.rectTransform.Stretch(8, 8, 3, 3);
            layer.gameObject.SetActive(false);
        }

        /// <summary>
        /// A view whose box was destroyed counts as missing, so For builds a new one and replaces
        /// the entry.
        /// </summary>
        public static View? Find(World w) => Views.TryGetValue(w, out var v) && !v._box.gameObject.IsDestroyed ? v : null;

        public static View? For(Tooltip t)
        {
            var view = Find(t.World);
            if (view != null) return view;
            var root = t.gameObject;
            while (root.parent != null) root = root.parent;
            if (root.GetComponent<Canvas>() == null) return null;
            view = new View(root);
            Views.AddOrUpdate(t.World, view);
            return view;
        }

        public void Show(Tooltip owner, string text, Vec2 pointer)
        {
            _owner = owner;
            _label.text = text;
            _box.gameObject.parent?.SetActive(true);
            float scale = owner.rectTransform?.scaleFactor > 0 ? owner.rectTransform.scaleFactor : 1f;
            // The 16 and 6 are the label's margins set in the constructor, 8 + 8 across and 3 + 3
            // down.
            var size = _label.GetPreferredSize() + new Vec2(16, 6);
            var screen = new Vec2(owner.World.Backend.ScreenWidth, owner.World.Backend.ScreenHeight) / scale;
            // Below and right of the pointer, kept inside the window.
            var at = pointer / scale + new Vec2(4, -22);
            // The inner Max keeps the upper bound at 2 or more for a tip wider than the window;
            // Math.Clamp throws when its bounds cross.
            at.X = Math.Clamp(at.X, 2, Math.Max(2, screen.X - size.X - 2));
            // Near the bottom the tip flips above the pointer: at scale 1, pointer Y 30 and height
            // 26 put its bottom at -18, so its top becomes 72 and its bottom 46.
            if (at.Y - size.Y < 2) at.Y = pointer.Y / scale + size.Y + 16;
            var rt = _box.rectTransform;
            rt.sizeDelta = size;
            rt.anchoredPosition = at;
        }

        public void Hide(Tooltip owner)
        {
            if (_owner != owner) return;
            _owner = null;
            _box.gameObject.parent?.SetActive(false);
        }
    }
}
