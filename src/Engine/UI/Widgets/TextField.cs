/*
 * Handles focus, editing and caret drawing for a single-line text field. Clicking asks the world's
 * pointer router to select the field; OnSelect and OnDeselect then open and close the edit, and
 * Update reads input only while the field is focused. Edits from the keyboard, the clipboard or
 * the Text property go through SetText, which cleans, limits, stores and announces the value.
 * LateUpdate then brings the label, placeholder and caret in line with that state.
 */
using System.Numerics;
using System.Text;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.UI;

/// <summary>The system clipboard as the host gives it; a world service.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>
/// A one-line text field. A tap gives it focus; typed text (committed input-method text included) goes in at the
/// caret, Backspace and Delete remove, Left, Right, Home and End move the caret, Ctrl+V pastes. Enter or losing
/// focus ends the edit and runs <see cref="OnEndEdit"/>. The placeholder shows while the text is empty.
/// </summary>
public sealed class TextField : Selectable, IPointerClickHandler, ISelectHandler, ITextSource
{
    const string CaretName = "Caret";

    [Serialized] string text = "";
    [Serialized] Label textComponent;
    [Serialized] Graphic placeholder;
    [Serialized] int characterLimit;
    [Serialized] Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    [Serialized] BoundCallList<string> onValueChanged = new();
    [Serialized] BoundCallList<string> onEndEdit = new();
    Image caret;
    float blink;
    int caretPosition;

    /// <summary>Shows the text.</summary>
    public Label TextComponent { get => textComponent; set => textComponent = value; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic Placeholder { get => placeholder; set => placeholder = value; }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get => characterLimit; set => characterLimit = value; }
    public bool IsFocused { get; private set; }
    /// <summary>
    /// The stored index can outlive a shorter text, so reads clamp it: a stored 5 with the text
    /// "abc" reads as 3. It counts UTF-16 units and marks the gap before that unit.
    /// </summary>
    public int CaretPosition { get => Math.Clamp(caretPosition, 0, Text.Length); private set => caretPosition = value; }
    public Color CaretColor { get => caretColor; set => caretColor = value; }
    public BoundCallList<string> OnValueChanged => onValueChanged ??= new();
    public BoundCallList<string> OnEndEdit => onEndEdit ??= new();

    public string Text
    {
        get => text ?? "";
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string value, bool notify)
    {
        value = Clean(value ?? "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // The comparison comes after cleaning and cutting, so a value that differs only by
        // stripped characters raises no event.
        if (value == Text) return;
        text = value;
        // Runs after the new text is stored, so the clamp uses the new length, and before the
        // event, so handlers see a caret that fits.
        CaretPosition = Math.Min(CaretPosition, Text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(Text);
    }

    static string Clean(string s)
    {
        if (s.Length == 0) return s;
        var sb = new StringBuilder(s.Length);
        // Control characters, line breaks among them, are dropped rather than replaced: "a", CR,
        // LF, "b" becomes "ab", which keeps the field on one line.
        foreach (var ch in s)
            if (ch >= ' ' && ch != '\u007f') sb.Append(ch);
        return sb.ToString();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable() && !IsFocused) PointerRouter.Of(World).Select(this);
    }

    public void OnSelect()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        CaretPosition = Text.Length;
        blink = 0;
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        // Cleared before the handlers run, so they see an unfocused field, and a repeated deselect
        // returns above without ending the edit twice.
        IsFocused = false;
        Show();
        OnEndEdit.Invoke(Text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) PointerRouter.Of(World).Select(null);
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = World.Input;
        foreach (var typed in input.FrameText) Insert(typed);
        if (input.GetKeyDown(Key.V) && input.GetKey(Key.Control)) Insert(World.GetService<IClipboard>()?.GetText());
        if (input.GetKeyDown(Key.Backspace) && CaretPosition > 0)
        {
            // A surrogate pair is one character in two units and goes as a whole: with "a" plus an
            // emoji and the caret at 3, n is 2 and the caret lands on 1.
            var n = CaretPosition >= 2 && char.IsLowSurrogate(Text[CaretPosition - 1]) ? 2 : 1;
            // The caret moves before the removal. The other way round, SetText would already clamp
            // a caret at the end, and the subtraction would then move it one character too far.
            CaretPosition -= n;
            SetText(Text.Remove(CaretPosition, n), true);
        }
        if (input.GetKeyDown(Key.Delete) && CaretPosition < Text.Length)
        {
            var n = CaretPosition + 1 < Text.Length && char.IsHighSurrogate(Text[CaretPosition]) ? 2 : 1;
            SetText(Text.Remove(CaretPosition, n), true);
        }
        if (input.GetKeyDown(Key.Left)) CaretPosition = Math.Max(0, CaretPosition - 1);
        if (input.GetKeyDown(Key.Right)) CaretPosition = Math.Min(Text.Length, CaretPosition + 1);
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = Text.Length;
        // Handled last, so text typed or pasted in the same frame is part of the value that ends
        // the edit.
        if (input.GetKeyDown(Key.Enter)) PointerRouter.Of(World).Select(null);
    }

    void Insert(string s)
    {
        s = Clean(s ?? "");
        if (s.Length == 0) return;
        // Trims the new piece to the room left, so SetText's own cut never drops existing text:
        // limit 5, "abc" and a pasted "xyz" insert only "xy". The Max covers a limit lowered
        // beneath the current length.
        if (CharacterLimit > 0) s = s[..Math.Min(s.Length, Math.Max(0, CharacterLimit - Text.Length))];
        if (s.Length == 0) return;
        var at = CaretPosition;
        SetText(Text.Insert(at, s), true);
        // Set after SetText, so change handlers still see the caret in front of the inserted text.
        CaretPosition = at + s.Length;
        blink = 0;
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        // Refreshes each time because OnSelect changes focus without calling Show; the placeholder
        // hides here.
        Show();
        if (IsFocused) blink += World.Time.UnscaledDeltaTime;
        UpdateCaret();
    }

    void Show()
    {
        if (TextComponent != null && TextComponent.Text != Text) TextComponent.Text = Text;
        if (Placeholder != null) Placeholder.Enabled = Text.Length == 0 && !IsFocused;
    }

    void UpdateCaret()
    {
        if (TextComponent == null) return;
        // A copy of a field brings its caret node along; that one is reused.
        caret ??= TextComponent.Node.Find(CaretName)?.GetComponent<Image>();
        if (caret == null)
        {
            var n = new Node(CaretName, TextComponent.Node);
            n.AddComponent<LayoutIgnore>();
            caret = n.AddComponent<Image>();
            caret.RaycastTarget = false;
        }
        // Shown for the first half of each 1.06-second cycle: 0.3 shows, 0.6 hides, 1.1 wraps to
        // 0.04 and shows. Resetting blink to 0 therefore makes the caret visible at once.
        var visible = IsFocused && blink % 1.06f < 0.53f;
        caret.Enabled = visible;
        if (!visible) return;
        caret.Color = CaretColor;
        var (x, baseline, height) = TextComponent.Layout.CaretAt(CaretPosition);
        // Fallback when the layout reports no line height: font size 20 gives 24, and a descent of
        // 4.8 below.
        if (height <= 0) height = TextComponent.FontSize * 1.2f;
        var cr = caret.Rect;
        cr.AnchorMin = cr.AnchorMax = new Vector2(0, 1);
        cr.Pivot = new Vector2(0, 0);
        cr.SizeDelta = new Vector2(2, height);
        var descent = height * 0.2f;
        cr.AnchoredPosition = new Vector2(x, baseline - descent);
    }
}
