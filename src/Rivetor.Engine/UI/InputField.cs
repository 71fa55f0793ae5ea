using System.Text;

namespace Rivetor.Engine.UI;

/// <summary>
/// A one-line text field that behaves like a desktop one. A press gives it the keyboard focus; while focused it takes
/// the frame's typed text: characters go in at the caret (up to <see cref="characterLimit"/>), replacing the selection,
/// '\b' removes the one before the caret, '\n' ends the edit. Arrow keys, Home and End move the caret (with Shift they
/// select), Delete deletes; Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste through the scene's
/// <see cref="Clipboard"/>. Backspace, Delete and the arrows repeat while held. Escape restores the text it had when
/// the edit began and ends the edit. Each change raises <see cref="onValueChanged"/>; losing the focus raises
/// <see cref="onEndEdit"/> with the final text.
/// </summary>
public class InputField : Selectable, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IPointerClickHandler
{
    private string _text = "";
    [NotCopied] private int _caret;
    [NotCopied] private bool _focused;
    [NotCopied] private string _original = "";
    [NotCopied] private double _focusTime;
    // The other end of the selection (-1: nothing selected), and when the held key repeats next.
    [NotCopied] private int _anchor = -1;
    [NotCopied] private KeyCode _repeatKey;
    [NotCopied] private double _repeatAt;

    /// <summary>Seconds a key is held before it repeats, and seconds between repeats.</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.03;

    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();
    /// <summary>Most characters the field holds; 0 means no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    /// <summary>Shown greyed while the field is empty.</summary>
    public string placeholder = "";
    /// <summary>Seconds of one caret blink (on and off).</summary>
    public float caretBlinkRate = 1.0f;

    public InputField() => pressScale = 1f;

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public bool isFocused => _focused;
    /// <summary>Characters before the caret.</summary>
    public int caretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The selected characters as (start, length); length 0 when nothing is selected.</summary>
    public (int start, int length) selection
    {
        get
        {
            if (_anchor < 0) return (caretPosition, 0);
            int a = Math.Clamp(_anchor, 0, _text.Length), c = caretPosition;
            return (Math.Min(a, c), Math.Abs(a - c));
        }
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>Whether the caret is in the "on" half of its blink.</summary>
    public bool caretVisible => _focused && (caretBlinkRate <= 0 || ((time.unscaledTime - _focusTime) % caretBlinkRate) < caretBlinkRate * 0.5);

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var clean = new StringBuilder();
        foreach (var ch in value)
            if (Accepts(ch, clean.ToString(), clean.Length) && (characterLimit <= 0 || clean.Length < characterLimit)) clean.Append(ch);
        var v = clean.ToString();
        bool changed = v != _text;
        _text = v;
        _caret = v.Length;
        _anchor = -1;
        if (changed && notify) onValueChanged.Invoke(v);
    }

    /// <summary>Whether the character may go in at <paramref name="pos"/> of <paramref name="current"/>.</summary>
    protected virtual bool Accepts(char ch, string current, int pos)
    {
        if (char.IsControl(ch)) return false;
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.Contains('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !current.Contains('-')) || (ch is '.' or ',' && !current.Contains('.') && !current.Contains(','));
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch);
            default:
                return true;
        }
    }

    /// <summary>Takes the keyboard focus (as a press on the field does).</summary>
    public void ActivateInputField() => UiSystem.Of(scene).SetSelected(gameObject);

    /// <summary>Ends the edit (as '\n' does).</summary>
    public void DeactivateInputField()
    {
        var ui = UiSystem.Of(scene);
        if (ui.selected == gameObject) ui.SetSelected(null);
        else if (_focused) OnDeselect();
    }

    public void OnSelect()
    {
        if (!IsInteractable() || _focused) return;
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        _anchor = -1;
        _focusTime = time.unscaledTime;
    }

    public void OnDeselect()
    {
        if (!_focused) return;
        _focused = false;
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e) { }

    protected override void OnDisable()
    {
        if (_focused)
        {
            _focused = false;
            onEndEdit.Invoke(_text);
        }
        base.OnDisable();
    }

    public void OnUpdateSelected()
    {
        if (!_focused) return;
        var input = this.input;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_original, notify: true);
            DeactivateInputField();
            return;
        }
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) SelectAll();
            if (input.GetKeyDown(KeyCode.C) || input.GetKeyDown(KeyCode.X)) Copy(cut: input.GetKeyDown(KeyCode.X));
            if (input.GetKeyDown(KeyCode.V)) Paste(Clipboard.Of(scene).text);
        }
        if (Pressed(KeyCode.LeftArrow)) MoveCaret(shift || selection.length == 0 ? caretPosition - 1 : selection.start, shift);
        if (Pressed(KeyCode.RightArrow)) MoveCaret(shift || selection.length == 0 ? caretPosition + 1 : selection.start + selection.length, shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        if (Pressed(KeyCode.Delete) && !DeleteSelection() && caretPosition < _text.Length) Edit(_text.Remove(caretPosition, 1), caretPosition);
        // The press of Backspace comes as typed text; holding it repeats.
        if (Pressed(KeyCode.Backspace, repeatOnly: true)) Backspace();

        foreach (var ch in input.inputString)
        {
            if (ch is '\n' or '\r')
            {
                DeactivateInputField();
                return;
            }
            if (ch == '\b')
            {
                Backspace();
                continue;
            }
            Insert(ch.ToString());
        }
    }

    // A key's press, and its repeats while it stays held; with repeatOnly just the repeats.
    private bool Pressed(KeyCode k, bool repeatOnly = false)
    {
        double now = time.unscaledTime;
        if (input.GetKeyDown(k))
        {
            _repeatKey = k;
            _repeatAt = now + RepeatDelay;
            return !repeatOnly;
        }
        if (_repeatKey != k || !input.GetKey(k) || now < _repeatAt) return false;
        _repeatAt = Math.Max(_repeatAt + RepeatInterval, now - RepeatInterval);
        return true;
    }

    private void Backspace()
    {
        if (DeleteSelection()) return;
        int c = caretPosition;
        if (c > 0) Edit(_text.Remove(c - 1, 1), c - 1);
    }

    // Removes the selected characters; false when nothing was selected.
    private bool DeleteSelection()
    {
        var (start, length) = selection;
        _anchor = -1;
        if (length == 0) return false;
        Edit(_text.Remove(start, length), start);
        return true;
    }

    private void Copy(bool cut)
    {
        var (start, length) = selection;
        if (length == 0) return;
        Clipboard.Of(scene).text = _text.Substring(start, length);
        if (cut) DeleteSelection();
    }

    /// <summary>Puts text in at the caret in place of the selection: what the field takes of it, on one line.</summary>
    public void Paste(string? s)
    {
        if (string.IsNullOrEmpty(s)) return;
        Insert(s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
    }

    private void Insert(string s)
    {
        // Typing over a selection replaces it.
        if (s.Length > 0) DeleteSelection();
        foreach (var ch in s)
        {
            if (characterLimit > 0 && _text.Length >= characterLimit) continue;
            int at = caretPosition;
            if (!Accepts(ch, _text, at)) continue;
            Edit(_text.Insert(at, ch.ToString()), at + 1);
        }
    }

    private void MoveCaret(int to, bool select)
    {
        if (select && _anchor < 0) _anchor = caretPosition;
        else if (!select) _anchor = -1;
        caretPosition = to;
        if (_anchor == caretPosition) _anchor = -1;
        _focusTime = time.unscaledTime; // the caret shows at once after a move
    }

    private void Edit(string newText, int caret)
    {
        _text = newText;
        _caret = caret;
        _anchor = -1;
        _focusTime = time.unscaledTime;
        onValueChanged.Invoke(newText);
    }
}
