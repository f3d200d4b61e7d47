using Vorn.Engine;
using Vorn.Framework;

// Native views of the companion tests, looked up by their class names (no namespace).

public class FxPanel : ViewBase
{
    public readonly List<string> Clicks = new();

    protected override void OnCLK(GameObject go) => Clicks.Add(go.name);
}

public class FxPanel2 : FxPanel { }

public class FxScene : ViewBase { }
