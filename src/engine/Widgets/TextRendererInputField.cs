namespace Vorn.Engine;

/// <summary>
/// The input field of the rich text renderer, as far as the host reads it: its <see cref="text"/>
/// and a value-changed event. Editing goes through the plain <see cref="InputField"/>.
/// </summary>
public sealed class TextRendererInputField : Behaviour
{
    [SerializeField] private string m_Text = string.Empty;

    public InputField.OnChangeEvent onValueChanged { get; set; } = new();

    public string text
    {
        get => m_Text;
        set
        {
            var v = value ?? string.Empty;
            if (v == m_Text) return;
            m_Text = v;
            onValueChanged.Invoke(v);
        }
    }
}
