/*
 * Draws a box with the current value and, on a completed click, opens a ListOverlay child that
 * draws the items and turns a release on a row into a choice. The overlay is created on the first
 * opening, then hidden and reused, and it reads items, colours and sizes straight from its Owner.
 * Open registers it with UISystem and Close removes it, so the two must stay paired; OnDisable
 * closes too. A choice runs from the overlay's PointerUp through ItemAt to Pick, which closes the
 * list, stores the item and notifies. Code that sets the value goes through Set instead, which
 * skips an unchanged value.
 */
using System.Numerics;
using R = Velmora.Platform.UIRenderer;

namespace Velmora.Platform;

/// <summary>
/// A drop-down choice: a box showing the value; a click opens the list over everything else, a
/// click on an item picks it and fires <see cref="onChange"/> (also when it is the item already
/// chosen: picking is an action). Setting <see cref="value"/> in code notifies only on a change.
/// </summary>
public class UIPopupList : UIWidget, IUIPointerTarget
{
    private string _value = "";
    private ListOverlay? _overlay;
    private TextLayout? _valueLayout;
    /// <summary>
    /// What _valueLayout was built from; the face chain compares by reference, so a different chain
    /// array forces a rebuild.
    /// </summary>
    private (string, UIFont, float, FontFace[])? _valueKey;

    public readonly List<string> items = new();
    public readonly UIEvent<string> onChange = new();
    public AudioClip? clickClip;
    /// <summary>Show items through the localisation service (the value stays the item itself).</summary>
    public bool localizeItems;
    public UIFont font = UIFont.Bold;
    public float fontSize = 26f;
    public float itemHeight = 52f;
    public Color boxColor = new(0.16f, 0.2f, 0.3f, 0.95f);
    public Color textColor = Color.White;
    public Color highlightColor = new(1f, 0.72f, 0.2f);

    [ThreadStatic] private static UIPopupList? t_current;

    /// <summary>The popup whose change callbacks are running (per engine thread).</summary>
    public static UIPopupList? current { get => t_current; private set => t_current = value; }

    public UIPopupList()
    {
        width = 260;
        height = 56;
        raycastTarget = true;
    }

    public string value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Checks for destruction first, because the overlay's object can be destroyed while this field
    /// still refers to it.
    /// </summary>
    public bool isOpen => _overlay is { IsDestroyed: false } o && o.gameObject.activeSelf;

    /// <summary>
    /// Does not check the value against items, so text outside the list can be shown. With notify
    /// false the value changes silently.
    /// </summary>
    public void Set(string newValue, bool notify)
    {
        if (_value == newValue) return;
        _value = newValue ?? "";
        if (notify) Notify();
    }

    /// <summary>
    /// The earlier current is put back even when a callback throws, so a callback that changes
    /// another popup finds its own popup in current again afterwards.
    /// </summary>
    private void Notify()
    {
        var previous = current;
        current = this;
        try { onChange.Invoke(_value); }
        finally { current = previous; }
    }

    /// <summary>Picks an item as the player does from the open list: always notifies.</summary>
    public bool Pick(string item)
    {
        // Refuses an item that is not in the list, leaving the value and an open list as they
        // were.
        if (!isActiveAndEnabled || !items.Contains(item)) return false;
        UIButton.PlayClick(this, clickClip, 1f);
        Close();
        // Written directly rather than through Set, whose equality check would swallow a repeated
        // choice. The list is already closed and the value stored when callbacks run, so they may
        // read the value or open the list again.
        _value = item;
        Notify();
        return true;
    }

    internal string Display(string item) => localizeItems ? Localization.Get(item) : item;

    public void Open()
    {
        if (!isActiveAndEnabled || items.Count == 0) return;
        if (_overlay is null || _overlay.IsDestroyed)
        {
            var go = new GameObject("List", transform);
            _overlay = go.AddComponent<ListOverlay>();
            _overlay.Owner = this;
        }
        _overlay.gameObject.SetActive(true);
        _overlay.width = width;
        // The 16 is 8 units of padding above and below the rows: five items at 52 give 276. Draw
        // and ItemAt start their rows at the same 8.
        _overlay.height = items.Count * itemHeight + 16;
        // Open downward unless the list would leave the screen.
        var bottom = Vector2.Transform(new Vector2(0, size.Y + _overlay.height + 8), World).Y;
        bool up = bottom > gameObject.Engine.Backend.ScreenHeight;
        // Upward, the list's bottom edge is tied to the box's top; downward, its top edge is tied
        // to the box's bottom. The offset leaves a gap of 6 either way.
        _overlay.anchor = new Vector2(0, up ? 0 : 1);
        _overlay.pivot = new Vector2(0, up ? 1 : 0);
        _overlay.offset = new Vector2(0, up ? -6 : 6);
        _overlay.depth = 10_000;
        UISystem.Place(_overlay, World, size);
        UISystem.For(gameObject.Engine).AddOverlay(_overlay);
    }

    public void Close()
    {
        if (_overlay is null || _overlay.IsDestroyed) return;
        UISystem.For(gameObject.Engine).RemoveOverlay(_overlay);
        _overlay.gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShortcutSystem.For(gameObject.Engine).Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ShortcutSystem.For(gameObject.Engine).Unregister(this);
        // The overlay is registered with UISystem separately, so it has to be taken out when the
        // popup is switched off.
        Close();
    }

    bool IUIPointerTarget.AcceptsPointer => isActiveAndEnabled;
    bool IUIPointerTarget.WantsDrag => false;
    void IUIPointerTarget.PointerDown(UIPointer p) { }
    void IUIPointerTarget.PointerMove(UIPointer p) { }
    void IUIPointerTarget.PointerUp(UIPointer p, bool over)
    {
        if (!over) return;
        if (isOpen) Close();
        else
        {
            UIButton.PlayClick(this, clickClip, 1f);
            Open();
        }
    }
    void IUIPointerTarget.PointerCancel(UIPointer p) { }

    internal TextLayout LayoutFor(string text)
    {
        var chain = UIFonts.ChainFor(Localization.language);
        var k = (text, font, fontSize, chain);
        if (_valueLayout is null || _valueKey != k)
        {
            _valueKey = k;
            _valueLayout = TextLayout.Build(text, font, fontSize, 0, chain);
        }
        return _valueLayout;
    }

    internal override void Draw(in UIDrawContext ctx)
    {
        var s = size;
        float px = ctx.PixelScale;
        float r = Math.Min(14f, s.Y * 0.5f);
        R.RoundedRect(0, 3, s.X, s.Y, r, ctx.Apply(new Color(0, 0, 0, 0.3f)), px);
        R.RoundedRect(0, 0, s.X, s.Y, r, ctx.Apply(boxColor), px);
        R.RoundedOutline(0, 0, s.X, s.Y, r, 2f, ctx.Apply(new Color(1, 1, 1, 0.18f)), px);
        var layout = LayoutFor(Display(_value));
        // Keeps a square as wide as the box is high free at the right for the chevron: a 260 by 56
        // box leaves 186 for text.
        float textX = 18, textW = s.X - 18 - s.Y;
        TextRenderer.Draw(layout, font, new Vector2(textX, (s.Y - layout.Height) * 0.5f), textW, TextAlignment.Left, 1f, ctx.Apply(textColor));
        float chev = s.Y * 0.42f;
        UIIcons.Draw(UIIcon.ChevronDown, new Vector2(s.X - s.Y * 0.5f - chev * 0.5f, (s.Y - chev) * 0.5f), chev,
            ctx.Apply(highlightColor), ctx.Apply(highlightColor), px);
    }

    /// <summary>The open list, drawn and hit above every tree.</summary>
    internal sealed class ListOverlay : UIWidget, IUIPointerTarget
    {
        public UIPopupList Owner = null!;
        /// <summary>
        /// Keyed by the displayed text, so equal texts share one layout and a changed translation
        /// gets its own.
        /// </summary>
        private readonly Dictionary<string, TextLayout> _layouts = new();

        public ListOverlay() => raycastTarget = true;

        bool IUIPointerTarget.AcceptsPointer => isActiveAndEnabled;
        bool IUIPointerTarget.WantsDrag => false;
        void IUIPointerTarget.PointerDown(UIPointer p) { }
        void IUIPointerTarget.PointerMove(UIPointer p) { }
        void IUIPointerTarget.PointerUp(UIPointer p, bool over)
        {
            if (!over) return;
            int index = ItemAt(p.position);
            // A release on the padding gives -1 and leaves the list open.
            if (index >= 0) Owner.Pick(Owner.items[index]);
        }
        void IUIPointerTarget.PointerCancel(UIPointer p) { }

        internal int ItemAt(Vector2 screen)
        {
            var local = ScreenToLocal(screen);
            // Floor rather than a bare cast, which would round a point just above the first row up
            // to row 0. With 52-high rows, y 100 gives 92 / 52, row 1.
            int i = (int)MathF.Floor((local.Y - 8) / Owner.itemHeight);
            return i >= 0 && i < Owner.items.Count && local.X >= 0 && local.X <= size.X ? i : -1;
        }

        internal override void Draw(in UIDrawContext ctx)
        {
            var s = size;
            float px = ctx.PixelScale;
            R.RoundedRect(-2, 6, s.X + 4, s.Y + 2, 16, ctx.Apply(new Color(0, 0, 0, 0.35f)), px);
            R.RoundedRect(0, 0, s.X, s.Y, 14, ctx.Apply(Owner.boxColor.WithAlpha(1f)), px);
            // -1 matches no row, so nothing is highlighted while the pointer is elsewhere.
            var hovered = UISystem.For(gameObject.Engine).hovered == this ? ItemAt(gameObject.Engine.Input.State.MousePosition) : -1;
            var chain = UIFonts.ChainFor(Localization.language);
            for (int i = 0; i < Owner.items.Count; i++)
            {
                float y = 8 + i * Owner.itemHeight;
                // Compares the stored items, not their translations; the chosen row keeps its
                // colour even under the pointer.
                bool chosen = Owner.items[i] == Owner.value;
                if (i == hovered || chosen)
                    R.RoundedRect(6, y + 3, s.X - 12, Owner.itemHeight - 6, 10,
                        ctx.Apply(chosen ? Owner.highlightColor.WithAlpha(0.9f) : new Color(1, 1, 1, 0.12f)), px);
                var text = Owner.Display(Owner.items[i]);
                if (!_layouts.TryGetValue(text, out var layout) || !ReferenceEquals(layout.Chain, chain))
                    _layouts[text] = layout = TextLayout.Build(text, Owner.font, Owner.fontSize, 0, chain);
                TextRenderer.Draw(layout, Owner.font, new Vector2(20, y + (Owner.itemHeight - layout.Height) * 0.5f), s.X - 40,
                    TextAlignment.Left, 1f, ctx.Apply(chosen ? new Color(0.1f, 0.08f, 0.05f) : Owner.textColor));
            }
        }
    }
}
