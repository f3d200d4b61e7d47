/*
 * Drives an InputField through simulated clicks, keys and typed text, and checks its text, label,
 * focus, caret and events. The constructor builds one field with a label and a placeholder, and
 * its listeners record each change and each end of editing in two lists. Tests click the centre to
 * focus, type through the input queue, and compare the lists with the visible state. Settings such
 * as content type are made before the click.
 */
using Vorn.Engine.Tests.Events;

namespace Vorn.Engine.Tests.Widgets;

public class InputFieldTests : EventsTest
{
    private readonly InputField _field;
    private readonly Vorn.Engine.Text _label;
    private readonly Vorn.Engine.Text _placeholder;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public InputFieldTests()
    {
        var img = Box("Field", null, 0, 0, 300, 60);
        _field = img.gameObject.AddComponent<InputField>();
        _label = Add<Vorn.Engine.Text>("Label", img.transform, 280, 50);
        // The label and the placeholder lie over the field, so both are taken out of ray casting
        // to let clicks hit the field's own image.
        _label.raycastTarget = false;
        _placeholder = Add<Vorn.Engine.Text>("Placeholder", img.transform, 280, 50);
        _placeholder.raycastTarget = false;
        _placeholder.text = "输入名字";
        _field.textComponent = _label;
        _field.placeholder = _placeholder;
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
    }

    /// <summary>
    /// Text is only queued by AddText; the following loop step lets the field consume it, so
    /// without the step nothing would change.
    /// </summary>
    private void Type(string s)
    {
        Input.AddText(s);
        Loop.Step(1 / 60f);
    }

    [Fact]
    public void Clicking_focuses_and_typing_edits_the_text_until_return()
    {
        Assert.True(_placeholder.enabled);
        Click(0, 0);
        Assert.True(_field.isFocused);
        Type("ab");
        Type("c");
        Assert.Equal("abc", _field.text);
        Assert.Equal("abc", _label.text);
        Assert.False(_placeholder.enabled);
        // Two characters arriving in one frame still raise two changes, one per character.
        Assert.Equal(new[] { "a", "ab", "abc" }, _changes);
        Key(KeyCode.Backspace);
        Assert.Equal("ab", _field.text);
        Key(KeyCode.Return);
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "ab" }, _ends);
        // The field lost focus on Return, so this text must be ignored.
        Type("zz");
        Assert.Equal("ab", _field.text);
    }

    [Fact]
    public void Focus_selects_all_so_typing_replaces_the_text_and_escape_restores_it()
    {
        _field.text = "old";
        _changes.Clear();
        Click(0, 0);
        Assert.Equal("old", _field.selectedText);
        Type("n");
        Assert.Equal("n", _field.text);
        // Escape goes back to the text held when focus was gained and still ends the edit, so the
        // end event carries "old".
        Key(KeyCode.Escape);
        Assert.Equal("old", _field.text);
        Assert.Equal(new[] { "old" }, _ends);
    }

    [Fact]
    public void Caret_moves_and_inserts_in_the_middle()
    {
        _field.onFocusSelectAll = false;
        _field.text = "ac";
        Click(0, 0);
        // Without select-all the caret starts behind the last character, at 2. One step left makes
        // it 1, between "a" and "c".
        Assert.Equal(2, _field.caretPosition);
        Key(KeyCode.LeftArrow);
        Type("b");
        Assert.Equal("abc", _field.text);
        Key(KeyCode.Home);
        // Delete removes the character after the caret, so the caret stays at 0.
        Key(KeyCode.Delete);
        Assert.Equal("bc", _field.text);
        Assert.Equal(0, _field.caretPosition);
    }

    /// <summary>
    /// Characters are judged one at a time against the text so far. A minus counts only at the
    /// start, a second point or @ is dropped, and doubled dots or spaces shrink to one. Name also
    /// capitalises each word, and Standard drops the line break.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_1", "ab1")]
    [InlineData(InputField.ContentType.Name, "john  smith", "John Smith")]
    [InlineData(InputField.ContentType.EmailAddress, "a@b@c..d", "a@bc.d")]
    [InlineData(InputField.ContentType.Pin, "12ab34", "1234")]
    [InlineData(InputField.ContentType.Standard, "any\nthing", "anything")]
    public void Content_type_filters_typed_characters(InputField.ContentType type, string typed, string expected)
    {
        _field.contentType = type;
        Click(0, 0);
        Type(typed);
        Assert.Equal(expected, _field.text);
    }

    [Fact]
    public void Character_limit_and_password_display()
    {
        _field.characterLimit = 4;
        _field.contentType = InputField.ContentType.Password;
        Click(0, 0);
        Type("secret");
        // The text keeps the real characters; only the label is masked.
        Assert.Equal("secr", _field.text);
        Assert.Equal("****", _label.text);
        _field.text = "abcdefgh";
        Assert.Equal("abcd", _field.text);
        // Lowering the limit cuts text that is already stored, without waiting for the next input.
        _field.characterLimit = 2;
        Assert.Equal("ab", _field.text);
    }

    [Fact]
    public void Typing_does_not_navigate_and_deselecting_ends_the_edit()
    {
        Click(0, 0);
        Type("x");
        // The field reaches only 150 units sideways and 30 up, so this click misses it and ends
        // the edit.
        Click(300, 300);
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "x" }, _ends);
        // The label is refreshed, but no change event is added to the list.
        _field.SetTextWithoutNotify("quiet");
        Assert.Equal(new[] { "x" }, _changes);
        Assert.Equal("quiet", _label.text);
    }
}
