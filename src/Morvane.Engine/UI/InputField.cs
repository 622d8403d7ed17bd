using System.Text;

namespace Morvane.Engine.UI;

/// <summary>What a text field accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, an optional leading minus and at most one decimal point.</summary>
    DecimalNumber,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
    /// <summary>Any text, shown as '*' and never copied out.</summary>
    Password,
}

public enum InputLineType
{
    SingleLine,
    /// <summary>Wraps over lines; Return ends the edit.</summary>
    MultiLineSubmit,
    /// <summary>Wraps over lines; Return starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// An editable text field. While focused it takes typed characters (any script), edits with Backspace,
/// Delete, arrows (Shift extends the selection), Home, End, Ctrl+A/C/X/V, ends the edit on Return
/// (single line and submit modes) and cancels on Escape, which restores the value from before the edit.
/// The edit ends exactly once, whatever ends it, with <see cref="OnEndEdit"/>.
/// The caret and the selection are drawn by child images placed next to the text.
/// </summary>
public class InputField : Selectable, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IPostLayout
{
    static InputField? s_focused;

    string _text = "";
    string _shown = "";
    Text? _textComponent;
    Graphic? _placeholder;
    int _characterLimit;
    InputContentType _contentType;
    InputLineType _lineType;
    int _anchor, _focus;
    bool _focused, _wasCanceled;
    string _originalText = "";
    int _activatedFrame = -1, _processedFrame = -1;
    float _blinkStart;
    float _scroll, _appliedScroll;

    GameObject? _visualRoot;
    Image? _caret;
    readonly List<Image> _selection = new();
    readonly List<TextLine> _lines = new();
    string? _linesFor;
    Rect _linesRect;
    Font? _linesFont;
    int _linesSize;

    /// <summary>The label that shows the value (masked for passwords). Rich text is turned off on it.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null) value.SupportRichText = false;
            _linesFor = null;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    /// <summary>Longest value in UTF-16 units; 0 for no limit. Lowering it cuts the current value.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, notify: true);
        }
    }

    public InputContentType ContentType { get => _contentType; set { _contentType = value; UpdateLabel(); } }

    public InputLineType LineType { get => _lineType; set { _lineType = value; if (value == InputLineType.SingleLine && _text.Contains('\n')) SetText(_text, true); } }

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 1f;

    public Color CaretColor { get; set; } = new(50 / 255f, 50 / 255f, 50 / 255f, 1f);

    public Color SelectionColor { get; set; } = new(168 / 255f, 206 / 255f, 1f, 192 / 255f);

    /// <summary>The caret moves and text can be selected and copied, but not changed by the user.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Select the whole value when the field gains focus (otherwise the caret goes to the end).</summary>
    public bool SelectAllOnFocus { get; set; }

    /// <summary>
    /// The value. Setting it drops what the content and line types reject, cuts it to the character limit and
    /// raises <see cref="OnValueChanged"/> when it changed.
    /// </summary>
    public string Text { get => _text; set => SetText(value, notify: true); }

    /// <summary>Raised with the new value after every change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised once when an edit ends: Return, Escape, losing focus or being disabled.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised by Return in the modes where Return ends the edit, just before <see cref="OnEndEdit"/>.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => _focused;

    /// <summary>Where the caret is: the selection's moving end.</summary>
    [NotSetting]
    public int CaretPosition
    {
        get => _focus;
        set { _anchor = _focus = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }

    /// <summary>The fixed end of the selection.</summary>
    [NotSetting]
    public int SelectionAnchor { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); ResetBlink(); } }

    /// <summary>The moving end of the selection (the caret).</summary>
    [NotSetting]
    public int SelectionFocus { get => _focus; set { _focus = Math.Clamp(value, 0, _text.Length); ResetBlink(); } }

    public bool HasSelectedText => _anchor != _focus;

    public string SelectedText => _text.Substring(SelMin, SelMax - SelMin);

    /// <summary>The object that holds the caret and selection images; kept as a setting so clones reuse theirs.</summary>
    [Setting]
    internal GameObject? VisualRoot { get => _visualRoot; set => _visualRoot = value; }

    int SelMin => Math.Min(_anchor, _focus);
    int SelMax => Math.Max(_anchor, _focus);

    // ---- focus ----

    /// <summary>Gives the field the keyboard. Any other focused field ends its edit first.</summary>
    public void ActivateInputField()
    {
        if (_focused || !IsActiveAndEnabled || !Interactable) return;
        if (s_focused is { } other && other != this) other.DeactivateInputField();
        _focused = true;
        s_focused = this;
        _originalText = _text;
        _wasCanceled = false;
        _activatedFrame = Time.FrameCount;
        Input.TextInputActive = true;
        if (SelectAllOnFocus) { _anchor = 0; _focus = _text.Length; }
        else _anchor = _focus = _text.Length;
        ResetBlink();
        LayoutRebuilder.RegisterPostLayout(this);
    }

    /// <summary>Ends the edit: restores the old value when it was cancelled, hides the caret and raises <see cref="OnEndEdit"/> once.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        if (s_focused == this) { s_focused = null; Input.TextInputActive = false; }
        LayoutRebuilder.UnregisterPostLayout(this);
        if (_wasCanceled) SetText(_originalText, notify: true);
        _wasCanceled = false;
        _scroll = 0;
        HideVisuals();
        ApplyScroll();
        OnEndEdit.Invoke(_text);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
        ResetBlink();
    }

    public override void OnSelect() { base.OnSelect(); ActivateInputField(); }

    public override void OnDeselect() { base.OnDeselect(); DeactivateInputField(); }

    public void OnUpdateSelected() => ProcessFrame();

    public override void Update() => ProcessFrame();

    public override void OnDisable() { base.OnDisable(); DeactivateInputField(); }

    public override void OnDestroy()
    {
        if (_visualRoot is { IsDestroyed: false } v && !v.Transform.IsChildOf(Transform)) Destroy(v);
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.Button != 0 || !IsActiveAndEnabled || !Interactable) return;
        bool had = _focused;
        base.OnPointerDown(e);
        ActivateInputField();
        if (!_focused) return;
        int index = IndexAtScreen(e.Position, e.PressEventCamera);
        _focus = index;
        if (!(had && ShiftHeld)) _anchor = index;
        ResetBlink();
    }

    public void OnBeginDrag(PointerEventData e) => DragTo(e);

    public void OnDrag(PointerEventData e) => DragTo(e);

    public void OnEndDrag(PointerEventData e) => DragTo(e);

    void DragTo(PointerEventData e)
    {
        if (!_focused || e.Button != 0) return;
        _focus = IndexAtScreen(e.Position, e.PressEventCamera);
        ResetBlink();
    }

    // ---- keyboard ----

    static bool ShiftHeld => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
    static bool CtrlHeld => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
    static bool AltHeld => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    /// <summary>One frame of editing; runs once a frame whether the event system or the update calls it.</summary>
    void ProcessFrame()
    {
        if (!_focused) return;
        int frame = Time.FrameCount;
        // The frame that gave focus may carry the key that gave it (a Return, a click); editing starts next frame.
        if (frame == _processedFrame || frame == _activatedFrame) return;
        _processedFrame = frame;
        if (!Interactable) { DeactivateInputField(); return; }

        bool shift = ShiftHeld, ctrl = CtrlHeld && !AltHeld;

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            _wasCanceled = true;
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (_lineType == InputLineType.MultiLineNewline) { if (!ReadOnly) Insert("\n", typed: false); }
            else
            {
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }

        if (ctrl && Input.GetKeyDown(KeyCode.A)) SelectAll();
        if (ctrl && Input.GetKeyDown(KeyCode.C)) Copy();
        if (ctrl && Input.GetKeyDown(KeyCode.X)) { Copy(); if (!ReadOnly && HasSelectedText) ReplaceSelection(""); }
        if (ctrl && Input.GetKeyDown(KeyCode.V) && !ReadOnly) Insert(Clipboard.Text, typed: false);

        if (Input.GetKeyDown(KeyCode.Backspace) && !ReadOnly)
        {
            if (HasSelectedText) ReplaceSelection("");
            else if (_focus > 0) Delete(_focus - UnitBefore(_focus), _focus);
        }
        if (Input.GetKeyDown(KeyCode.Delete) && !ReadOnly)
        {
            if (HasSelectedText) ReplaceSelection("");
            else if (_focus < _text.Length) Delete(_focus, _focus + UnitAfter(_focus));
        }

        if (Input.GetKeyDown(KeyCode.LeftArrow))
            MoveTo(!shift && HasSelectedText ? SelMin : _focus - UnitBefore(_focus), shift);
        if (Input.GetKeyDown(KeyCode.RightArrow))
            MoveTo(!shift && HasSelectedText ? SelMax : _focus + UnitAfter(_focus), shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveTo(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveTo(_text.Length, shift);
        if (Input.GetKeyDown(KeyCode.UpArrow)) MoveTo(_lineType == InputLineType.SingleLine ? 0 : LineNeighbour(-1), shift);
        if (Input.GetKeyDown(KeyCode.DownArrow)) MoveTo(_lineType == InputLineType.SingleLine ? _text.Length : LineNeighbour(+1), shift);

        var typed = Input.InputString;
        if (typed.Length > 0 && !ctrl && !ReadOnly) Insert(typed, typed: true);
    }

    void MoveTo(int index, bool extend)
    {
        _focus = Math.Clamp(index, 0, _text.Length);
        if (!extend) _anchor = _focus;
        ResetBlink();
    }

    void Copy()
    {
        // A password never leaves the field.
        if (_contentType == InputContentType.Password || !HasSelectedText) return;
        Clipboard.Text = SelectedText;
    }

    /// <summary>Length of the character before <paramref name="i"/>: 2 for a surrogate pair, so no half is left behind.</summary>
    int UnitBefore(int i) => i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? 2 : i > 0 ? 1 : 0;

    int UnitAfter(int i) => i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? 2 : i < _text.Length ? 1 : 0;

    void Delete(int from, int to)
    {
        if (to <= from) return;
        Apply(_text.Remove(from, to - from), from);
    }

    void ReplaceSelection(string with)
    {
        int min = SelMin;
        var rest = _text.Remove(min, SelMax - min);
        var result = Filter(rest, min, with, typed: false, out int inserted);
        Apply(result, min + inserted);
    }

    /// <summary>Inserts at the caret, replacing the selection; when nothing of the input is accepted the selection stays.</summary>
    void Insert(string input, bool typed)
    {
        int min = SelMin;
        var rest = HasSelectedText ? _text.Remove(min, SelMax - min) : _text;
        var result = Filter(rest, min, input, typed, out int inserted);
        if (inserted == 0) return;
        Apply(result, min + inserted);
    }

    void Apply(string text, int caret)
    {
        _anchor = _focus = caret;
        ResetBlink();
        if (text == _text) return;
        _text = text;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    void SetText(string? value, bool notify)
    {
        var filtered = Filter("", 0, value ?? "", typed: false, out _);
        _anchor = Math.Min(_anchor, filtered.Length);
        _focus = Math.Min(_focus, filtered.Length);
        if (filtered == _text) return;
        _text = filtered;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// <paramref name="input"/> inserted into <paramref name="text"/> at <paramref name="pos"/>, keeping only what the
    /// content type, line type and character limit allow. Typed line breaks are left to the Return key.
    /// </summary>
    string Filter(string text, int pos, string input, bool typed, out int inserted)
    {
        inserted = 0;
        if (input.Length == 0) return text;
        var sb = new StringBuilder(text, text.Length + input.Length);
        int at = pos;
        for (int i = 0; i < input.Length; i++)
        {
            char ch = input[i];
            int unit = char.IsHighSurrogate(ch) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]) ? 2 : 1;
            if (unit == 1 && char.IsSurrogate(ch)) continue; // a lone half is not a character
            if (ch == '\r')
            {
                if (i + 1 < input.Length && input[i + 1] == '\n') continue;
                ch = '\n';
            }
            if (ch == '\n')
            {
                if (typed || _lineType == InputLineType.SingleLine) continue;
            }
            else if (ch == '\t') { if (_lineType == InputLineType.SingleLine) continue; }
            else if (ch < ' ' || ch == '\u007f') continue;

            if (_characterLimit > 0 && sb.Length + unit > _characterLimit) break;
            if (!Accepts(sb, at, ch)) { i += unit - 1; continue; }
            sb.Insert(at, ch);
            if (unit == 2) sb.Insert(at + 1, input[i + 1]);
            at += unit;
            inserted += unit;
            i += unit - 1;
        }
        return sb.ToString();
    }

    bool Accepts(StringBuilder text, int pos, char ch)
    {
        switch (_contentType)
        {
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            case InputContentType.IntegerNumber:
            case InputContentType.DecimalNumber:
                bool signed = text.Length > 0 && text[0] == '-';
                if (pos == 0 && signed) return false; // nothing goes in front of the sign
                if (char.IsAsciiDigit(ch)) return true;
                if (ch == '-') return pos == 0;
                if (ch == '.' && _contentType == InputContentType.DecimalNumber)
                {
                    for (int i = 0; i < text.Length; i++) if (text[i] == '.') return false;
                    return true;
                }
                return false;
            default:
                return true;
        }
    }

    // ---- label ----

    void UpdateLabel()
    {
        var shown = _contentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        if (shown != _shown) _shown = shown;
        if (_textComponent is { IsDestroyed: false } t && t.Value != _shown) t.Value = _shown;
        if (_placeholder is { IsDestroyed: false } p) p.Enabled = _text.Length == 0;
    }

    void ResetBlink() => _blinkStart = Time.UnscaledTime;

    // ---- geometry: where characters sit ----

    /// <summary>The label's own line layout of the shown text, in the label's local space.</summary>
    void ComputeLines(string shown, List<TextLine> into)
    {
        into.Clear();
        var label = _textComponent!;
        if (label.Value != shown) label.Value = shown;
        into.AddRange(label.Lines);
    }

    void EnsureLines()
    {
        if (_textComponent is null) { _lines.Clear(); return; }
        var rect = _textComponent.RectTransform.Rect;
        var font = _textComponent.ResolvedFont;
        if (ReferenceEquals(_linesFor, _shown) && rect == _linesRect && font == _linesFont && _linesSize == _textComponent.FontSize) return;
        ComputeLines(_shown, _lines);
        _linesFor = _shown; _linesRect = rect; _linesFont = font; _linesSize = _textComponent.FontSize;
    }

    /// <summary>The caret index nearest to a point in the label's local space.</summary>
    int CaretIndexAt(Vector2 local)
    {
        EnsureLines();
        if (_lines.Count == 0) return 0;
        var line = _lines[^1];
        for (int i = 0; i < _lines.Count; i++)
            if (local.Y >= _lines[i].Top - _lines[i].Height) { line = _lines[i]; break; }
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int j = 0; j < line.CaretX.Length; j++)
        {
            float d = MathF.Abs(line.CaretX[j] - local.X);
            if (d < bestDistance) { bestDistance = d; best = j; }
        }
        return Math.Clamp(line.Start + best, 0, _text.Length);
    }

    /// <summary>The line holding caret index <paramref name="index"/> and the caret's x on it.</summary>
    (TextLine line, float x) CaretPlace(int index)
    {
        EnsureLines();
        foreach (var line in _lines)
            if (index >= line.Start && index <= line.Start + line.Length) return (line, line.CaretX[index - line.Start]);
        var last = _lines[^1];
        return (last, last.CaretX[^1]);
    }

    int LineNeighbour(int direction)
    {
        EnsureLines();
        var (line, x) = CaretPlace(_focus);
        int i = _lines.IndexOf(line) + direction;
        if (i < 0) return 0;
        if (i >= _lines.Count) return _text.Length;
        var target = _lines[i];
        return CaretIndexAt(new Vector2(x, target.Top - target.Height * 0.5f));
    }

    /// <summary>The caret index under a screen point.</summary>
    int IndexAtScreen(Vector2 screen, Camera? camera)
    {
        if (_textComponent is null) return _text.Length;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, screen, camera, out var local)) return _focus;
        return CaretIndexAt(local);
    }

    // ---- caret and selection images ----

    void IPostLayout.OnPostLayout()
    {
        if (!_focused || _textComponent is null || _textComponent.IsDestroyed) return;
        if (!EnsureVisuals()) return;
        EnsureLines();
        if (_lines.Count == 0) return;

        var label = _textComponent.RectTransform;
        var root = (RectTransform)_visualRoot!.Transform;
        var (caretLine, caretX) = CaretPlace(_focus);
        if (_lineType == InputLineType.SingleLine) ScrollToShow(caretX, caretLine);
        root.AnchorMin = label.AnchorMin; root.AnchorMax = label.AnchorMax; root.Pivot = label.Pivot;
        root.SizeDelta = label.SizeDelta; root.AnchoredPosition = label.AnchoredPosition;
        var rect = label.Rect;

        bool blinkOn = CaretBlinkRate <= 0 || (Time.UnscaledTime - _blinkStart) * CaretBlinkRate % 1f < 0.5f;
        bool showCaret = !HasSelectedText && blinkOn;
        if (_caret!.Enabled != showCaret) _caret.Enabled = showCaret;
        if (showCaret)
        {
            _caret.Color = CaretColor;
            Place(_caret.RectTransform, rect, caretX, caretLine.Top - caretLine.Height, CaretWidth, caretLine.Height);
        }

        int used = 0;
        if (HasSelectedText)
        {
            int min = SelMin, max = SelMax;
            foreach (var line in _lines)
            {
                int lineEnd = line.Start + line.Length;
                int a = Math.Max(min, line.Start), b = Math.Min(max, lineEnd);
                // The selection runs over this line's break: show a sliver so a selected empty line is visible.
                bool coversBreak = max > lineEnd && lineEnd < _text.Length;
                if (a > b || (a == b && !coversBreak)) continue;
                float x1 = line.CaretX[a - line.Start], x2 = line.CaretX[b - line.Start];
                if (coversBreak) x2 += line.Height * 0.25f;
                var img = SelectionImage(used++);
                img.Color = SelectionColor;
                if (!img.Enabled) img.Enabled = true;
                Place(img.RectTransform, rect, x1, line.Top - line.Height, x2 - x1, line.Height);
            }
        }
        for (int i = used; i < _selection.Count; i++)
            if (_selection[i].Enabled) _selection[i].Enabled = false;
    }

    static void Place(RectTransform rt, Rect parent, float x, float y, float w, float h)
    {
        rt.AnchoredPosition = new Vector2(x - parent.XMin, y - parent.YMin);
        rt.SizeDelta = new Vector2(w, h);
    }

    /// <summary>Keeps the caret inside the label's parent by sliding the label sideways (single line only).</summary>
    void ScrollToShow(float caretX, TextLine line)
    {
        if (_textComponent!.Transform.Parent is not RectTransform viewport) return;
        var label = _textComponent.RectTransform;
        float unscrolledX = label.LocalPosition.X + _scroll;
        float viewMin = viewport.Rect.XMin - unscrolledX, viewMax = viewport.Rect.XMax - unscrolledX;
        float contentEnd = line.CaretX.Length > 0 ? line.CaretX[^1] : 0;
        float s = _scroll;
        s = Math.Min(s, caretX - viewMin);
        s = Math.Max(s, caretX + CaretWidth - viewMax);
        s = Math.Clamp(s, 0, MathF.Max(0, contentEnd + CaretWidth - viewMax));
        if (s == _scroll) return;
        _scroll = s;
        ApplyScroll();
    }

    void ApplyScroll()
    {
        if (_textComponent is not { IsDestroyed: false } t || _appliedScroll == _scroll) return;
        var rt = t.RectTransform;
        rt.AnchoredPosition = rt.AnchoredPosition + new Vector2(_appliedScroll - _scroll, 0);
        _appliedScroll = _scroll;
    }

    bool EnsureVisuals()
    {
        if (_textComponent?.Transform.Parent is not RectTransform parent) return false;
        if (_visualRoot is null || _visualRoot.IsDestroyed)
        {
            _visualRoot = new GameObject(Name + " Input Caret", true) { HideFlags = HideFlags.DontSave };
            _visualRoot.Transform.SetParent(parent, false);
            _visualRoot.Transform.SetSiblingIndex(_textComponent.Transform.GetSiblingIndex());
            _visualRoot.AddComponent<LayoutElement>().IgnoreLayout = true;
            _caret = null;
            _selection.Clear();
        }
        if (_caret is null || _caret.IsDestroyed)
        {
            _selection.Clear();
            foreach (var child in _visualRoot.Transform.Children)
            {
                if (child.GameObject.GetComponent<Image>() is not { } img) continue;
                if (child.GameObject.Name == "Caret") _caret = img; else _selection.Add(img);
            }
            _caret ??= NewImage("Caret");
            _caret.Transform.SetAsLastSibling();
        }
        return true;
    }

    Image SelectionImage(int i)
    {
        while (_selection.Count <= i)
        {
            var img = NewImage("Selection");
            img.Transform.SetSiblingIndex(_selection.Count);
            _selection.Add(img);
        }
        return _selection[i];
    }

    Image NewImage(string name)
    {
        var go = new GameObject(name, true) { HideFlags = HideFlags.DontSave };
        go.Transform.SetParent(_visualRoot!.Transform, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        var img = go.AddComponent<Image>();
        img.RaycastTarget = false;
        return img;
    }

    void HideVisuals()
    {
        if (_caret is { IsDestroyed: false } c && c.Enabled) c.Enabled = false;
        foreach (var s in _selection) if (!s.IsDestroyed && s.Enabled) s.Enabled = false;
    }
}
