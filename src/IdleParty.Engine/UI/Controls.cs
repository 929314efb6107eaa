/*
 * Implements the pointer and keyboard controls: button, toggle and its group, slider, text entry
 * and drop-down. Pointer and focus events arrive through the handler interfaces; the shared base
 * keeps the pressed state and tint, and presses, clicks and drags take effect only while
 * IsInteractable holds. Toggle, slider and drop-down funnel changes into a private Set that stores
 * the value and refreshes the visuals before its own listeners run; a WithoutNotify method skips
 * that control's event. The text entry instead polls typed characters and keys in OnUpdate while
 * it has focus. The drop-down builds its list under the canvas root when opened and destroys it
 * when closed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace IdleParty.Engine.UI;

/// <summary>Base of controls: interactable state, the graphic it tints and the pressed look.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerEnterHandler
{
    private bool _interactable = true;
    private bool _pressed;
    /// <summary>
    /// Scale to return to on release. It is taken again at the start of a press, so a scale set by
    /// other code between presses survives.
    /// </summary>
    private Vector3 _baseScale;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    /// <summary>The graphic tinted by state (the image on the same object when not set).</summary>
    public Graphic? TargetGraphic { get; set; }
    public UiColor NormalColor { get; set; } = UiColor.White;
    public UiColor PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    public UiColor DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Scale while pressed (1: no change).</summary>
    public float PressedScale { get; set; } = 0.95f;
    public bool IsPressed => _pressed;

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable => _interactable && UiSystem.IsInteractableInHierarchy(Object);

    protected internal override void OnCreate()
    {
        // Only fills the gap: a graphic assigned before creation is kept.
        TargetGraphic ??= Object.GetComponent<Graphic>();
        _baseScale = Transform.LocalScale;
    }

    protected internal override void OnEnable() { _pressed = false; ApplyTint(); }
    /// <summary>
    /// A control switched off in mid-press may get no pointer-up, so the press is ended here;
    /// otherwise it would keep its shrunken scale.
    /// </summary>
    protected internal override void OnDisable() => Release();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        _pressed = true;
        // Must be read before the scale is changed below, since Release puts this value back. With
        // a scale of 1 and PressedScale 0.95 the control shows at 0.95 and returns to 1.
        _baseScale = Transform.LocalScale;
        if (PressedScale != 1f) Transform.LocalScale = _baseScale * PressedScale;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e) => Release();
    public virtual void OnPointerExit(PointerEventData e) { }
    public virtual void OnPointerEnter(PointerEventData e) { }

    private void Release()
    {
        // Reached from both pointer-up and disabling; without this check a control that was never
        // pressed would have its scale overwritten with an old _baseScale.
        if (!_pressed) return;
        _pressed = false;
        if (PressedScale != 1f) Transform.LocalScale = _baseScale;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (TargetGraphic is null) return;
        // Disabled wins over pressed, which wins over normal. Only the control's own flag counts
        // here; a canvas group above blocks input through IsInteractable but does not change the
        // tint.
        TargetGraphic.Tint = !_interactable ? DisabledColor : _pressed ? PressedColor : NormalColor;
    }
}

/// <summary>A pressable control that runs its listeners on a click.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group, exactly one toggle is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        // Leaves the old group before joining the new one, so the toggle is listed in one group at
        // most. Joining changes no toggle's state; the group acts when a member next turns on.
        set { _group?.Remove(this); _group = value; _group?.Add(this); }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    /// <summary>
    /// Stores the new state first, then lets the group switch the others off, then notifies.
    /// Listeners of this toggle therefore find the group already settled.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        // No change means no group call and no event, but the check mark is still brought in line
        // with the state.
        if (_isOn == value) { Show(); return; }
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void Show() { if (Graphic is not null) Graphic.Enabled = _isOn; }

    protected internal override void OnCreate() { base.OnCreate(); Show(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        // A click cannot switch off the active toggle of a group unless AllowSwitchOff is set.
        // Setting IsOn to false from code does not pass this check.
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }
}

public class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;
    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);
    /// <summary>
    /// Switches the others off through IsOn, so their OnValueChanged listeners run even if the new
    /// one was set without notifying. Turning off does not call back into the group, so this does
    /// not recurse. The loop uses a copy because those listeners may add or remove toggles.
    /// </summary>
    internal void NotifyOn(Toggle on) { foreach (var t in _toggles.ToArray()) if (t != on && t.IsOn) t.IsOn = false; }
    /// <summary>
    /// The first toggle that is on, in joining order, or null when none is.
    /// </summary>
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between limits set by dragging a handle; a fill rectangle shows it.</summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;
    /// <summary>
    /// Changing a limit neither clamps the current value nor moves the handle; that waits for the
    /// next assignment of the value.
    /// </summary>
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. With limits 10 and 20, a value of
        // 15 gives 0.5.
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    public Slider() { PressedScale = 1f; }

    /// <summary>
    /// Visuals are refreshed even when the value stays the same, but the event needs a real change
    /// after clamping and rounding: dragging within one whole step raises nothing.
    /// </summary>
    private void Set(float v, bool notify)
    {
        // The limits are sorted first because Math.Clamp throws when its minimum exceeds its
        // maximum.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Shows the value through anchors, as fractions of the parent, so fill and handle keep their
    /// place when the parent is resized. Call it after changing the limits or the direction.
    /// </summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var ax = Vertical ? 1 : 0;
        if (FillRect is not null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // The fill grows from the starting end. At 0.25 it spans 0 to 0.25 of the axis, or
            // 0.75 to 1 when reversed.
            if (Reversed) Set(ref min, ax, 1 - n); else Set(ref max, ax, n);
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
            FillRect.OffsetMin = Vector2.Zero; FillRect.OffsetMax = Vector2.Zero;
        }
        if (HandleRect is not null)
        {
            var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
            var p = Reversed ? 1 - n : n;
            // Both anchors sit at the same point along the axis, so the handle does not stretch
            // there; across the axis it spans the whole parent.
            Set(ref min, ax, p); Set(ref max, ax, p);
            Set(ref min, 1 - ax, 0); Set(ref max, 1 - ax, 1);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
            var a = HandleRect.AnchoredPosition;
            // Clears the offset along the axis only, so the anchor alone sets the position while
            // an offset across it is kept.
            Set(ref a, ax, 0);
            HandleRect.AnchoredPosition = a;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    protected internal override void OnCreate() { base.OnCreate(); UpdateVisuals(); }

    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); if (IsInteractable) FromPointer(e); }
    public void OnBeginDrag(PointerEventData e) { if (IsInteractable) FromPointer(e); }
    public void OnDrag(PointerEventData e) { if (IsInteractable) FromPointer(e); }

    /// <summary>
    /// Turns the pointer position back into the slider's own space, then into a fraction of its
    /// rectangle. For a left edge at -100 and a width of 200, a local x of 50 gives 150 / 200 =
    /// 0.75, or 0.25 when reversed. Positions past the ends are clamped by NormalizedValue.
    /// </summary>
    private void FromPointer(PointerEventData e)
    {
        var rt = this.Rect();
        if (rt is null) return;
        Matrix4x4.Invert(rt.LocalToCanvas, out var inv);
        var local = Vector2.Transform(e.Position, inv);
        var r = rt.Rect;
        // The floor of 1 keeps a rectangle with no size from causing a division by zero.
        var n = Vertical ? (local.Y - r.Y) / Math.Max(1, r.Height) : (local.X - r.X) / Math.Max(1, r.Width);
        if (Reversed) n = 1 - n;
        NormalizedValue = n;
    }
}

/// <summary>
/// A one-line text entry: focus by pressing it, then typed characters of any language are inserted at the
/// caret; Backspace and Delete remove a whole character (surrogate pairs and combined marks included),
/// Left/Right/Home/End move the caret and Enter submits and ends editing.
/// </summary>
public class InputField : Selectable, IFocusHandler, IPointerClickHandler
{
    private string _text = "";
    /// <summary>
    /// Counted in text elements, not chars, and kept between 0 and the length of the text; it must
    /// not be used to index the string directly.
    /// </summary>
    private int _caret;
    private float _blink;
    public UiText? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>Thin bar at the caret; made on creation when not given.</summary>
    public Image? Caret { get; set; }
    /// <summary>
    /// Largest number of text elements; 0 or less means no limit.
    /// </summary>
    public int CharacterLimit { get; set; }
    public bool Password { get; set; }
    public bool IsFocused { get; private set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Caret position in text elements (user-perceived characters).</summary>
    public int CaretPosition => _caret;

    public InputField() { PressedScale = 1f; }

    public string Text
    {
        get => _text;
        // Setting the text from code raises no OnValueChanged and pulls the caret back if the new
        // text is shorter.
        set { _text = Limit(value ?? ""); _caret = Math.Min(_caret, Length(_text)); Show(); }
    }

    private static int Length(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>
    /// Removes line breaks, then cuts the end to the limit. Counting text elements means the cut
    /// cannot split a surrogate pair or strip a combining mark from its letter.
    /// </summary>
    private string Limit(string s)
    {
        s = s.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && Length(s) > CharacterLimit) s = new StringInfo(s).SubstringByTextElements(0, CharacterLimit);
        return s;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        if (Caret is null && TextComponent is not null)
        {
            var obj = TextComponent.Object.AddChild("Caret");
            Caret = obj.AddComponent<Image>();
            // The bar lies over the text and must not take presses meant for the field.
            Caret.RaycastTarget = false;
            Caret.Color = TextComponent.Color;
        }
        Show();
    }

    public void OnPointerClick(PointerEventData e) { if (IsInteractable) UiSystem.Of(Host).SetFocus(this); }
    /// <summary>
    /// Editing starts at the end of the text, with the blink restarted so the caret shows at once.
    /// </summary>
    public void OnFocus() { IsFocused = true; _caret = Length(_text); _blink = 0; Show(); }

    public void OnBlur()
    {
        if (!IsFocused) return;
        // Cleared before Show, which hides the caret and brings the placeholder back according to
        // this flag.
        IsFocused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Gives up the focus so that keyboard input does not stay assigned to a field that is
        // switched off.
        if (IsFocused) UiSystem.Of(Host).SetFocus(null);
    }

    /// <summary>
    /// Handles one frame of input in a fixed order: typed text, one deletion, caret moves, the
    /// change event, then Enter. Listeners thus see the final text and caret of the frame.
    /// </summary>
    protected internal override void OnUpdate()
    {
        if (!IsFocused) return;
        var input = Host.Input;
        var changed = false;
        var info = new StringInfo(_text);
        var sb = new StringBuilder();
        foreach (var c in input.TypedText)
            if (!char.IsControl(c)) sb.Append(c);
        if (sb.Length > 0)
        {
            // The checks at both ends are needed because SubstringByTextElements throws for a
            // start at or past the end, which includes any start in an empty text.
            var before = _caret == 0 ? "" : info.SubstringByTextElements(0, _caret);
            var after = _caret >= info.LengthInTextElements ? "" : info.SubstringByTextElements(_caret);
            var inserted = sb.ToString();
            var next = Limit(before + inserted + after);
            if (next != _text)
            {
                // Measured on the joined string, since a typed combining mark merges with the
                // letter before it and adds no element. Typing "xy" into "abc" at caret 1 gives
                // "axybc" and caret 3; with a limit of 4 the text becomes "axyb", the end being
                // what is dropped.
                _caret = Math.Min(Length(before + inserted), Length(next));
                _text = next;
                changed = true;
            }
            // Backspace or Delete in the same frame must work on the text that includes the new
            // characters.
            info = new StringInfo(_text);
        }
        if (input.WasPressed(Key.Backspace) && _caret > 0)
        {
            _text = Remove(info, _caret - 1);
            _caret--;
            changed = true;
        }
        else if (input.WasPressed(Key.Delete) && _caret < info.LengthInTextElements)
        {
            _text = Remove(info, _caret);
            changed = true;
        }
        if (input.WasPressed(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (input.WasPressed(Key.Right)) _caret = Math.Min(Length(_text), _caret + 1);
        if (input.WasPressed(Key.Home)) _caret = 0;
        if (input.WasPressed(Key.End)) _caret = Length(_text);
        if (changed) { Show(); OnValueChanged.Invoke(_text); }
        if (input.WasPressed(Key.Enter))
        {
            // Submit listeners run while the field still has focus; OnEndEdit comes from OnBlur.
            OnSubmit.Invoke(_text);
            UiSystem.Of(Host).SetFocus(null);
            return;
        }
        // Unscaled time keeps the caret blinking when game time is slowed or stopped.
        _blink += Clock.UnscaledDeltaTime;
        ShowCaret();
    }

    private static string Remove(StringInfo info, int index)
    {
        var before = index == 0 ? "" : info.SubstringByTextElements(0, index);
        var after = index + 1 >= info.LengthInTextElements ? "" : info.SubstringByTextElements(index + 1);
        return before + after;
    }

    private void Show()
    {
        if (TextComponent is not null)
        {
            // Typed markup has to appear as plain characters, and wrapping would break the
            // one-line caret placement.
            TextComponent.RichText = false;
            TextComponent.Wrap = false;
            // One asterisk per text element, not per char, so the caret index fits the masked text
            // as well as the plain one.
            TextComponent.Text = Password ? new string('*', Length(_text)) : _text;
        }
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        ShowCaret();
    }

    private void ShowCaret()
    {
        if (Caret is null || TextComponent is null) return;
        // Shown for the first 0.55 of each second: a blink time of 1.3 leaves 0.3 and shows it,
        // 1.7 leaves 0.7 and hides it.
        var visible = IsFocused && (_blink % 1.0f) < 0.55f;
        Caret.Enabled = visible;
        if (!visible) return;
        var x = TextComponent.CaretX(_caret);
        var h = TextComponent.FontSize * 1.1f;
        var rt = Caret.WidgetRect();
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, h));
        var parent = TextComponent.WidgetRect().Rect;
        // The bar is anchored to the centre of the text's rectangle, so the centre is subtracted
        // from the caret's x. With the centre at 100 and the caret at 30 the offset is -68.
        rt.AnchoredPosition = new Vector2(x - parent.Center.X + 2, 0);
    }
}

/// <summary>One choice of a drop-down: a text, an optional sprite and an optional font of its own (null: the caption's).</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null, string? FontKey = null);

/// <summary>
/// A closed box showing the chosen option; pressing it opens the list of options over everything (a
/// touch outside closes it), and picking one closes it and reports the index.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    /// <summary>
    /// Lives under the canvas root, not under this control, so it can be destroyed separately;
    /// IsExpanded and Hide therefore check IsAlive.
    /// </summary>
    private SceneObject? _list;
    public List<DropdownOption> Options { get; } = new();
    public UiText? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();
    /// <summary>Look of the opened list.</summary>
    public Sprite? ListSprite { get; set; }
    public UiColor ListColor { get; set; } = new(0.16f, 0.2f, 0.28f, 0.97f);
    public UiColor RowHighlight { get; set; } = new(0.3f, 0.5f, 0.85f, 1f);
    public float RowHeight { get; set; }
    public int MaxVisibleRows { get; set; } = 6;
    public bool IsExpanded => _list is { IsAlive: true } && _list.ActiveSelf;
    /// <summary>The open list of options (one button per row), or null while the list is shut.</summary>
    public SceneObject? ExpandedList => IsExpanded ? _list : null;

    public Dropdown() { PressedScale = 1f; }

    public int Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // With no options the value falls back to 0; otherwise an index out of range goes to the
        // nearest end.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Call this after editing Options, which does not update the caption by itself. The index is
    /// clamped again because the list may have shrunk since the value was set.
    /// </summary>
    public void RefreshShownValue()
    {
        var opt = Options.Count > 0 ? Options[Math.Clamp(_value, 0, Options.Count - 1)] : null;
        if (CaptionText is not null) CaptionText.Text = opt?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = opt?.Image;
            CaptionImage.Enabled = opt?.Image is not null;
        }
    }

    protected internal override void OnCreate() { base.OnCreate(); RefreshShownValue(); }
    /// <summary>
    /// The open list is not a child of this control and would stay on screen without this.
    /// </summary>
    protected internal override void OnDisable() { base.OnDisable(); Hide(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>
    /// Builds a full-screen blocker under the canvas root, and on it a panel with a masked,
    /// scrolling column of row buttons. Does nothing without a canvas, a rectangle or any options.
    /// </summary>
    public void Show()
    {
        var canvas = Object.GetComponentInParent<Canvas>();
        var me = this.Rect();
        if (canvas?.RectTransform is not { } root || me is null || Options.Count == 0) return;
        Hide();
        _list = Host.CreateUi("Dropdown List", root);
        var lrt = _list.WidgetRect();
        lrt.Stretch();
        // The blocker covers the screen so a touch outside the list closes it.
        var blocker = _list.AddComponent<Image>();
        blocker.Color = new UiColor(0, 0, 0, 0.01f);
        var closer = _list.AddComponent<Button>();
        closer.OnClick.AddListener(Hide);
        // The panel is a child of the blocker, so a pressed scale here would shrink the whole
        // list.
        closer.PressedScale = 1f;

        var rowH = RowHeight > 0 ? RowHeight : me.Size.Y;
        // At least 1, because the list of options is not empty here; the clamp of the row count
        // below relies on that.
        var wanted = Math.Min(Options.Count, Math.Max(1, MaxVisibleRows));
        var corner = me.PointTo(root, new Vector2(me.Rect.X, me.Rect.Y)); // bottom-left of the box in canvas space
        // The list opens below the box, or above it when only there is room for every row it wants; either
        // way it shows no more rows than fit inside the canvas and scrolls the rest, so no option is ever
        // out of reach past an edge of the window.
        var roomBelow = corner.Y - root.Rect.Y - 8;
        // The 8 units taken off match the 4-unit margin above and below the rows inside the panel.
        var roomAbove = root.Rect.YMax - (corner.Y + me.Size.Y) - 8;
        // On a canvas from -640 to 640, a box 60 high with its bottom at -500 has 132 below and
        // 1072 above. Six rows of 60 need 360, so the list opens upwards. On a tie it stays below.
        var above = roomBelow < wanted * rowH && roomAbove > roomBelow;
        var fit = (int)MathF.Floor((above ? roomAbove : roomBelow) / rowH);
        // One row is shown even when none fits completely.
        var rows = Math.Clamp(fit, 1, wanted);
        var panel = _list.AddChild("Panel");
        var prt = panel.WidgetRect();
        prt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(me.Size.X, rows * rowH + 8));
        prt.Pivot = new Vector2(0, 1);
        // The pivot is the panel's top-left corner and the canvas is centred on the origin, so
        // canvas coordinates serve as the anchored position. Opening upwards, the top is raised by
        // the panel's full height so that its bottom edge rests on the top of the box.
        prt.AnchoredPosition = above ? new Vector2(corner.X, corner.Y + me.Size.Y + rows * rowH + 8) : new Vector2(corner.X, corner.Y);
        var bg = panel.AddComponent<Image>();
        bg.Sprite = ListSprite; bg.Type = ListSprite is { Border: var b } && b != default ? ImageType.Sliced : ImageType.Simple;
        bg.Color = ListColor;

        var view = panel.AddChild("Viewport");
        view.WidgetRect().Stretch(4, 4, 4, 4);
        view.AddComponent<RectMask>();
        var content = view.AddChild("Content");
        var crt = content.WidgetRect();
        crt.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(me.Size.X - 8, Options.Count * rowH));
        crt.AnchorMax = new Vector2(1, 1);
        // With the anchors stretched across the viewport, the size's x is added to the parent's
        // width; 0 makes the content exactly as wide as the viewport.
        crt.SizeDelta = new Vector2(0, Options.Count * rowH);
        var scroll = panel.AddComponent<ScrollRect>();
        scroll.Viewport = view.WidgetRect(); scroll.Content = crt; scroll.Horizontal = false;
        var font = CaptionText?.FontKey;
        for (var i = 0; i < Options.Count; i++)
        {
            // The click handler needs its own copy: a for loop has a single variable, so handlers
            // capturing i would all see its final value, Options.Count.
            var index = i;
            var row = content.AddChild("Item " + i);
            var rrt = row.WidgetRect();
            rrt.Place(new Vector2(0, 1), new Vector2(0, -i * rowH), new Vector2(0, rowH));
            rrt.AnchorMax = new Vector2(1, 1);
            rrt.SizeDelta = new Vector2(0, rowH);
            var rowImg = row.AddComponent<Image>();
            rowImg.Color = i == _value ? RowHighlight : new UiColor(1, 1, 1, 0.04f);
            var btn = row.AddComponent<Button>();
            btn.PressedScale = 1f;
            // The value is set first, so change listeners run while the list is still open.
            // Picking the current option raises no event but still closes the list.
            btn.OnClick.AddListener(() => { Value = index; Hide(); });
            var textLeft = 16f;
            if (Options[i].Image is { } sprite)
            {
                var icon = row.AddChild<Image>("Item Image");
                icon.Sprite = sprite; icon.PreserveAspect = true; icon.RaycastTarget = false;
                icon.WidgetRect().Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(rowH - 12, rowH - 12));
                // Leaves room for the icon: at a row height of 60 it is 48 wide from 10 to 58, and
                // the text starts at 64.
                textLeft = rowH + 4;
            }
            var label = row.AddChild<UiText>("Item Label");
            label.Text = Options[i].Text;
            label.FontKey = Options[i].FontKey ?? font;
            label.FontSize = CaptionText?.FontSize ?? 26;
            label.Color = CaptionText?.Color ?? UiColor.White;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Wrap = false;
            label.WidgetRect().Stretch(textLeft, 0, 10, 0);
        }
    }

    /// <summary>
    /// Does nothing when no list is open, so Show and OnDisable call it without checking. A list
    /// already destroyed along with its canvas is only forgotten.
    /// </summary>
    public void Hide()
    {
        if (_list is null) return;
        if (_list.IsAlive) Component.Destroy(_list);
        _list = null;
    }
}
