using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>Fills a UI text with the localised text of <see cref="id"/> when it starts.</summary>
[LuaExpose]
public sealed class L10NText : Behaviour
{
    /// <summary>The UI text to fill.</summary>
    public Text? text;

    /// <summary>The text id shown at start.</summary>
    public int id;

    /// <summary>Sets the UI text to the text of the id (the field <see cref="id"/> stays).</summary>
    public void SetId(int id)
    {
        if (text == null)
        {
            Debug.LogError("L10NText text is null");
            return;
        }
        text.text = Localization.Instance.Get(id);
    }

    protected override void Start() => SetId(id);
}
