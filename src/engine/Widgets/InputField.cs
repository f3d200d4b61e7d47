/*
 * Holds one string, m_Text, with a caret and a selection anchor that index into it. SetText
 * filters whole strings that come from code, a lowered limit or Escape, while Append and the two
 * delete methods edit at the caret; both paths refresh the label before listeners are called. Keys
 * are read only between ActivateInputField and DeactivateInputField: OnUpdateSelected runs
 * ProcessKeys first, then hands the typed characters to Append. The content type is a preset that
 * EnforceContentType spreads over the line, input and validation settings.
 */
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// An editable single- or multi-line text. While selected it is focused and takes the host's
/// keyboard input each frame (typed text from <see cref="Input.inputString"/>; Backspace, Delete,
/// arrows, Home, End, Return and Escape from the keys): characters pass the content type's
/// validation and the character limit, replace the selection, and raise <see cref="onValueChanged"/>.
/// Return on a single line, Escape (which restores the text of the start of the edit) and losing
/// the selection end the edit with <see cref="onEndEdit"/>. The text shows in
/// <see cref="textComponent"/> (as asterisks for passwords), the placeholder while it is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>What the field accepts; sets the validation, the line type and the input type.</summary>
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        /// <summary>
        /// EnforceContentType has no case for this value, so the line type, input type and
        /// validation keep whatever was set one by one.
        /// </summary>
        Custom = 9,
    }

    /// <summary>How the text is shown.</summary>
    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    /// <summary>Which characters are accepted.</summary>
    public enum CharacterValidation
    {
        None = 0,
        Integer = 1,
        Decimal = 2,
        Alphanumeric = 3,
        Name = 4,
        EmailAddress = 5,
    }

    /// <summary>Single line, or several lines where Return submits or breaks the line.</summary>
    public enum LineType
    {
        SingleLine = 0,
        /// <summary>
        /// Return ends the edit as on a single line, but SetText does not strip line breaks from
        /// assigned text.
        /// </summary>
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    /// <summary>Checks one typed character at a position; returns the character to insert, or '\0' to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    /// <summary>Listeners of the text.</summary>
    public class OnChangeEvent : UIEvent<string>
    {
    }

    /// <summary>Listeners of the end of an edit.</summary>
    public class EndEditEvent : UIEvent<string>
    {
    }

    /// <summary>
    /// The dot and the at sign are left out because Validate accepts them only at certain
    /// positions.
    /// </summary>
    private const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";

    [SerializeField] protected Text? m_TextComponent;
    [SerializeField] protected Graphic? m_Placeholder;
    [SerializeField] private ContentType m_ContentType = ContentType.Standard;
    [SerializeField] private InputType m_InputType = InputType.Standard;
    [SerializeField] private char m_AsteriskChar = '*';
    [SerializeField] private LineType m_LineType = LineType.SingleLine;
    [SerializeField] private CharacterValidation m_CharacterValidation = CharacterValidation.None;
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private float m_CaretBlinkRate = 0.85f;
    [SerializeField] private int m_CaretWidth = 1;
    [SerializeField] private bool m_OnFocusSelectAll = true;
    [SerializeField] protected string m_Text = string.Empty;

    [NonSerialized] private OnChangeEvent _onValueChanged = new();
    [NonSerialized] private EndEditEvent _onEndEdit = new();
    [NonSerialized] private OnValidateInput? _onValidateInput;
    [NonSerialized] private bool _focused;
    /// <summary>
    /// Taken when the field gains focus; Escape puts it back.
    /// </summary>
    [NonSerialized] private string _originalText = string.Empty;
    /// <summary>
    /// Caret and anchor are positions between characters, from 0 to the text length. Equal values
    /// mean that nothing is selected, and either one may be the larger, depending on the direction
    /// of the selection.
    /// </summary>
    [NonSerialized] private int _caretPosition;
    [NonSerialized] private int _selectAnchor;

    public Text? textComponent { get => m_TextComponent == null ? null : m_TextComponent; set { m_TextComponent = value; UpdateLabel(); } }

    public Graphic? placeholder { get => m_Placeholder == null ? null : m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }

    /// <summary>
    /// Null is replaced by an empty event, so the code that raises it needs no null test.
    /// </summary>
    public OnChangeEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new OnChangeEvent(); }

    public EndEditEvent onEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new EndEditEvent(); }

    public OnValidateInput? onValidateInput { get => _onValidateInput; set => _onValidateInput = value; }

    /// <summary>Most characters the text may hold; 0 = no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            // A negative limit becomes 0, which means no limit.
            m_CharacterLimit = Math.Max(0, value);
            // Text that is already too long is cut at once through SetText, so the label, the
            // caret and the listeners follow the change.
            if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit) SetText(m_Text[..m_CharacterLimit], true);
        }
    }

    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            EnforceContentType();
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        set
        {
            m_LineType = value;
            // Only Standard and Autocorrected leave the line type free. With any other preset,
            // EnforceContentType would set the field back to a single line at the next enable, so
            // a multi-line choice turns the preset into Custom.
            if (m_ContentType is not (ContentType.Standard or ContentType.Autocorrected) && value != LineType.SingleLine) m_ContentType = ContentType.Custom;
        }
    }

    /// <summary>
    /// The label is refreshed because the input type decides between plain text and asterisks.
    /// </summary>
    public InputType inputType { get => m_InputType; set { m_InputType = value; SetToCustom(); UpdateLabel(); } }

    public CharacterValidation characterValidation { get => m_CharacterValidation; set { m_CharacterValidation = value; SetToCustom(); } }

    public char asteriskChar { get => m_AsteriskChar; set { m_AsteriskChar = value; UpdateLabel(); } }

    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }

    public float caretBlinkRate { get => m_CaretBlinkRate; set => m_CaretBlinkRate = value; }

    public int caretWidth { get => m_CaretWidth; set => m_CaretWidth = Math.Max(1, value); }

    /// <summary>Focusing selects the whole text.</summary>
    public bool onFocusSelectAll { get => m_OnFocusSelectAll; set => m_OnFocusSelectAll = value; }

    public bool multiLine => m_LineType != LineType.SingleLine;

    /// <summary>The field is being edited.</summary>
    public bool isFocused => _focused;

    /// <summary>The text. Setting it drops the characters the content type refuses, cuts it to the
    /// character limit and raises <see cref="onValueChanged"/> when it changed.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>The caret (the moving end of the selection).</summary>
    public int caretPosition
    {
        get => _caretPosition;
        set
        {
            // Moving both ends to the same position drops any selection; each setter clamps the
            // value to the text.
            selectionAnchorPosition = value;
            selectionFocusPosition = value;
        }
    }

    public int selectionAnchorPosition
    {
        get => _selectAnchor;
        set => _selectAnchor = Math.Clamp(value, 0, m_Text.Length);
    }

    public int selectionFocusPosition
    {
        get => _caretPosition;
        set => _caretPosition = Math.Clamp(value, 0, m_Text.Length);
    }

    private bool hasSelectionRange => _caretPosition != _selectAnchor;

    /// <summary>The selected part of the text.</summary>
    public string selectedText
    {
        get
        {
            if (!hasSelectionRange) return string.Empty;
            // The ends are sorted because a selection can run backwards: in "hello" with the
            // anchor at 4 and the caret at 1, the range 1..4 gives "ell".
            var a = Math.Min(_caretPosition, _selectAnchor);
            var b = Math.Max(_caretPosition, _selectAnchor);
            return m_Text[a..b];
        }
    }

    /// <summary>
    /// Called after a single setting was changed by hand. Without the switch to Custom, the next
    /// EnforceContentType, which OnEnable also runs, would overwrite that setting with the preset's
    /// value.
    /// </summary>
    private void SetToCustom()
    {
        if (m_ContentType != ContentType.Custom) m_ContentType = ContentType.Custom;
    }

    /// <summary>
    /// Copies the preset into the separate settings that the rest of the class reads. Standard and
    /// Autocorrected keep the current line type, the other presets force a single line, and Custom
    /// changes nothing but still refreshes the label.
    /// </summary>
    private void EnforceContentType()
    {
        switch (m_ContentType)
        {
            case ContentType.Standard:
                m_InputType = InputType.Standard;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.Autocorrected:
                m_InputType = InputType.AutoCorrect;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.IntegerNumber:
                m_LineType = LineType.SingleLine;
                m_InputType = InputType.Standard;
                m_CharacterValidation = CharacterValidation.Integer;
                break;
            case ContentType.DecimalNumber:
                m_LineType = LineType.SingleLine;
                m_InputType = InputType.Standard;
                m_CharacterValidation = CharacterValidation.Decimal;
                break;
            case ContentType.Alphanumeric:
                m_LineType = LineType.SingleLine;
                m_InputType = InputType.Standard;
                m_CharacterValidation = CharacterValidation.Alphanumeric;
                break;
            case ContentType.Name:
                m_LineType = LineType.SingleLine;
                m_InputType = InputType.Standard;
                m_CharacterValidation = CharacterValidation.Name;
                break;
            case ContentType.EmailAddress:
                m_LineType = LineType.SingleLine;
                m_InputType = InputType.Standard;
                m_CharacterValidation = CharacterValidation.EmailAddress;
                break;
            case ContentType.Password:
                m_LineType = LineType.SingleLine;
                m_InputType = InputType.Password;
                m_CharacterValidation = CharacterValidation.None;
                break;
            case ContentType.Pin:
                m_LineType = LineType.SingleLine;
                m_InputType = InputType.Password;
                m_CharacterValidation = CharacterValidation.Integer;
                break;
        }
        UpdateLabel();
    }

    /// <summary>
    /// Filters the value, cuts it to the limit, and only then compares it with the current text.
    /// Null counts as empty.
    /// </summary>
    private void SetText(string? value, bool sendCallback)
    {
        value ??= string.Empty;
        // A multi-line field without validation or a custom validator has nothing to filter, so
        // the rebuild is skipped.
        if (m_CharacterValidation != CharacterValidation.None || _onValidateInput != null || !multiLine)
        {
            var sb = new StringBuilder(value.Length);
            foreach (var c in value)
            {
                if (!multiLine && (c == '\n' || c == '\r')) continue;
                // Each character is judged against what has been accepted so far, as if it were
                // typed at the end. Under Integer, "1-2" becomes "12" because the minus is no
                // longer first, while "-12" passes whole. A custom validator replaces the built-in
                // rules and does not add to them.
                var v = _onValidateInput != null ? _onValidateInput(sb.ToString(), sb.Length, c) : Validate(sb.ToString(), sb.Length, c);
                if (v != '\0') sb.Append(v);
            }
            value = sb.ToString();
        }
        // Cutting after the filter means refused characters do not use up the limit: with Integer
        // and a limit of 3, "1a234" becomes "1234" and then "123".
        if (m_CharacterLimit > 0 && value.Length > m_CharacterLimit) value = value[..m_CharacterLimit];
        // An unchanged result raises no event, which also stops a listener that assigns the same
        // text again from recursing.
        if (value == m_Text) return;
        m_Text = value;
        // Both positions must stay inside the new, possibly shorter text, since later edits use
        // them as indices.
        _caretPosition = Math.Min(_caretPosition, m_Text.Length);
        _selectAnchor = Math.Min(_selectAnchor, m_Text.Length);
        UpdateLabel();
        if (sendCallback) _onValueChanged.Invoke(m_Text);
    }

    /// <summary>The character to insert for <paramref name="ch"/> at <paramref name="pos"/> under the
    /// field's validation, or '\0' when it is refused.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        // Here text is the content without the new character, and pos is where it would go, so
        // text[pos - 1] is its left neighbour. The tests for pos > 0 must come before that access.
        switch (m_CharacterValidation)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer:
                if (ch is >= '0' and <= '9') return ch;
                // A minus is accepted only at the front and only once.
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                return '\0';
            case CharacterValidation.Decimal:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                // Dot and comma count as the same separator, so after "1.5" a comma is refused
                // too.
                if ((ch == '.' || ch == ',') && !text.Contains('.') && !text.Contains(',')) return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    // Only a space starts a new word. "mARY ann" typed in order gives "Mary Ann",
                    // and "o'neil" gives "O'neil" because an apostrophe does not start one.
                    var atWordStart = pos == 0 || text[pos - 1] == ' ';
                    return atWordStart ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                // One apostrophe is allowed in the whole text, and it must follow something other
                // than a space.
                if (ch == '\'' && pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'' && !text.Contains('\'')) return ch;
                // This refuses a leading space, double spaces and a space right after an
                // apostrophe.
                if (ch == ' ' && pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'') return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !text.Contains('@') && pos > 0) return ch;
                if (EmailSpecialCharacters.Contains(ch)) return ch;
                // A dot may not come first, nor follow another dot or the at sign, so "a@.b"
                // assigned as text becomes "a@b".
                if (ch == '.' && pos > 0 && text[pos - 1] != '.' && text[pos - 1] != '@') return ch;
                return '\0';
        }
        // Reached only when the stored value matches no declared member; the character is then
        // accepted as it is.
        return ch;
    }

    // ---- display ----

    protected override void OnEnable()
    {
        base.OnEnable();
        // Serialized fields are filled without passing through the property setters, so the preset
        // is applied again here.
        EnforceContentType();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Disabling the field in the middle of an edit still reports the end of that edit, with
        // the text as it stands.
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Shows the text (or asterisks) in the text component and the placeholder while empty.</summary>
    protected void UpdateLabel()
    {
        var tc = textComponent;
        if (tc != null)
        {
            // One mask character is shown for each char of the text, so "abc" shows as "***";
            // m_Text itself keeps the real content.
            var shown = m_InputType == InputType.Password ? new string(m_AsteriskChar, m_Text.Length) : m_Text;
            // The component is written only when its text differs, so repeated calls with nothing
            // new do not touch it.
            if (tc!.text != shown) tc.text = shown;
        }
        var ph = placeholder;
        if (ph != null) ph!.enabled = string.IsNullOrEmpty(m_Text);
    }

    // ---- focus ----

    /// <summary>Starts editing.</summary>
    public void ActivateInputField()
    {
        // The focus test keeps a second click from replacing the saved text or selecting
        // everything again during an edit.
        if (_focused || !IsActive() || !IsInteractable()) return;
        _focused = true;
        _originalText = m_Text;
        if (m_OnFocusSelectAll)
        {
            // With everything selected, the first typed character replaces the whole text.
            _selectAnchor = 0;
            _caretPosition = m_Text.Length;
        }
        else caretPosition = m_Text.Length;
    }

    /// <summary>Ends editing and reports it with <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event is raised, so a listener that ends the edit again returns at
        // once and each edit is reported once.
        _focused = false;
        _selectAnchor = _caretPosition;
        _onEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // The edit ends before the base class handles the deselection, so onEndEdit listeners run
        // first.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Return and Escape end the edit without deselecting the object here, so a click must be
        // able to start a new edit without a new OnSelect.
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!_focused) ActivateInputField();
    }

    // ---- keyboard ----

    /// <summary>Takes this frame's keyboard input while focused; the event is used so the keys do
    /// not also navigate.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        // Keys are handled before typed characters. If Return or Escape ends the edit, the
        // characters typed in the same frame are dropped.
        var finished = ProcessKeys();
        if (!finished && !m_ReadOnly)
        {
            foreach (var c in Input.inputString)
            {
                if (c == '\n' || c == '\r')
                {
                    // Return arrives as a key as well; it is handled there
                    continue;
                }
                // Control characters are never inserted: Backspace (8) and Delete (127) act
                // through their keys in ProcessKeys, and a tab (9) is ignored.
                if (c < ' ' || c == 127) continue;
                Append(c);
            }
        }
        // The event is used even when the edit has just ended or the field is read-only; only an
        // unfocused field leaves it alone.
        eventData.Use();
    }

    private static bool Ctrl() => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    private static bool Shift() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    /// <summary>Editing and moving keys; true when the edit ended.</summary>
    private bool ProcessKeys()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // The text is restored before the edit ends, so onEndEdit receives the restored text;
            // onValueChanged comes first, if the text had changed.
            SetText(_originalText, true);
            DeactivateInputField();
            return true;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Only an editable MultiLineNewline field takes Return as a line break and goes on
            // with the other keys. A read-only one ends its edit like the other line types.
            if (m_LineType == LineType.MultiLineNewline && !m_ReadOnly) Append('\n');
            else
            {
                DeactivateInputField();
                return true;
            }
        }
        if (Ctrl() && Input.GetKeyDown(KeyCode.A))
        {
            _selectAnchor = 0;
            _caretPosition = m_Text.Length;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && !m_ReadOnly) Backspace();
        if (Input.GetKeyDown(KeyCode.Delete) && !m_ReadOnly) ForwardDelete();
        // Without Shift, an arrow key collapses a selection to its edge instead of moving one
        // step: with the anchor at 2 and the caret at 5, Left goes to 2 and Right to 5. With
        // Shift, Left moves the caret to 4 and the anchor stays at 2.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(hasSelectionRange && !Shift() ? Math.Min(_caretPosition, _selectAnchor) : _caretPosition - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(hasSelectionRange && !Shift() ? Math.Max(_caretPosition, _selectAnchor) : _caretPosition + 1);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(m_Text.Length);
        return false;
    }

    private void MoveCaret(int position)
    {
        // The setter clamps, so callers may pass -1 or a position past the end. The anchor must be
        // copied afterwards to get the clamped value; while Shift is held it stays, which extends
        // the selection.
        selectionFocusPosition = position;
        if (!Shift()) _selectAnchor = _caretPosition;
    }

    /// <summary>
    /// Removes the selected range and puts both ends at its start: "hello" with 1 and 4 selected
    /// becomes "ho" with the caret at 1. It raises no event, so a caller that gets true must call
    /// Changed.
    /// </summary>
    private bool DeleteSelection()
    {
        if (!hasSelectionRange) return false;
        var a = Math.Min(_caretPosition, _selectAnchor);
        var b = Math.Max(_caretPosition, _selectAnchor);
        var t = m_Text.Remove(a, b - a);
        _caretPosition = _selectAnchor = a;
        m_Text = t;
        return true;
    }

    private void Backspace()
    {
        if (DeleteSelection()) { Changed(); return; }
        if (_caretPosition == 0) return;
        var at = _caretPosition - 1;
        // A character stored as a surrogate pair is removed whole. For "a" followed by such a
        // pair, the caret is at 3, the start moves from 2 to 1, and two chars go.
        if (at > 0 && char.IsLowSurrogate(m_Text[at]) && char.IsHighSurrogate(m_Text[at - 1])) at--;
        m_Text = m_Text.Remove(at, _caretPosition - at);
        _caretPosition = _selectAnchor = at;
        Changed();
    }

    private void ForwardDelete()
    {
        if (DeleteSelection()) { Changed(); return; }
        if (_caretPosition >= m_Text.Length) return;
        // Two chars are removed when the caret stands before a surrogate pair, otherwise one. The
        // caret does not move, because only text after it disappears.
        var n = _caretPosition + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[_caretPosition]) && char.IsLowSurrogate(m_Text[_caretPosition + 1]) ? 2 : 1;
        m_Text = m_Text.Remove(_caretPosition, n);
        Changed();
    }

    /// <summary>Types one character at the caret (replacing the selection) when the validation and
    /// the character limit allow it.</summary>
    protected virtual void Append(char input)
    {
        if (m_ReadOnly) return;
        var a = Math.Min(_caretPosition, _selectAnchor);
        var b = Math.Max(_caretPosition, _selectAnchor);
        // The checks below run on the text as it would be without the selection, so a selected
        // minus or separator can be replaced by a new one. m_Text is written only after all of
        // them pass, so a refused character leaves the selection in place.
        var without = m_Text.Remove(a, b - a);
        var ch = _onValidateInput != null ? _onValidateInput(without, a, input) : Validate(without, a, input);
        if (ch == '\0') return;
        // This comes after validation because a custom validator may itself return a line break.
        if (!multiLine && (ch == '\n' || ch == '\r')) return;
        // The selected part does not count towards the limit: with a limit of 5 and two characters
        // of "hello" selected, three remain and the new one fits.
        if (m_CharacterLimit > 0 && without.Length >= m_CharacterLimit) return;
        m_Text = without.Insert(a, ch.ToString());
        _caretPosition = _selectAnchor = a + 1;
        Changed();
    }

    /// <summary>
    /// Called once the text, caret and anchor agree again, so a listener sees a consistent field
    /// and may set the text itself.
    /// </summary>
    private void Changed()
    {
        UpdateLabel();
        _onValueChanged.Invoke(m_Text);
    }
}
