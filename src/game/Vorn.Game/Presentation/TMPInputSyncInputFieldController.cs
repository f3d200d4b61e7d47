using Vorn.Engine;

/// <summary>Mirrors the text of the rich text renderer's input field into a plain input field every frame.</summary>
public sealed class TMPInputSyncInputFieldController : Behaviour
{
    public TextRendererInputField? tmpInputField;
    public InputField? legacyInputField;
    public bool isLogicEnable;
    public string? contentStr;

    protected override void OnEnable() => isLogicEnable = tmpInputField != null && legacyInputField != null;

    protected override void Update()
    {
        if (!isLogicEnable || tmpInputField == null || legacyInputField == null) return;
        contentStr = tmpInputField.text;
        legacyInputField.text = contentStr;
    }
}
