using Vorn.Engine;

namespace Vorn.Desktop;

/// <summary>What the fixture's button does when clicked: counts and toggles its colour.</summary>
internal sealed class FixtureButton : Behaviour
{
    public int clicks;

    public void Clicked()
    {
        clicks++;
        var image = GetComponent<Image>();
        if (image != null) image.color = clicks % 2 == 1 ? FixtureScene.ButtonPressed : FixtureScene.ButtonUp;
    }
}
