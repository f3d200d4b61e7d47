using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>The fixture's button: a click inside it toggles its colour and counts.</summary>
internal sealed class FixtureButton : Behaviour
{
    public int clicks;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var rt = (RectTransform)transform;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(Input.mousePosition.x, Input.mousePosition.y))) return;
        clicks++;
        var image = GetComponent<Image>();
        if (image != null) image.color = clicks % 2 == 1 ? FixtureScene.ButtonPressed : FixtureScene.ButtonUp;
    }
}
