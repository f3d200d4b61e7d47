/*
 * Checks that a living Localization instance serves its table to TimeTextLookup, and that
 * disposing it takes the hook out again.
 */
using Vorn.Engine;

namespace Vorn.L10N.Tests;

public class TimeTextHookTests
{
    [Fact]
    public void DurationTextsOfTheFoundationReadTheCurrentTable()
    {
        EngineLoop.StartNew();
        // Drops any earlier instance, so that the table starts without a text for 7.
        Localization.DisposeInstance();
        var l = Localization.Instance;
        Assert.Equal("7No value", Vorn.T.TimeTextLookup.Get(7));
        l.Add(7, "天");
        Assert.Equal("天", Vorn.T.TimeTextLookup.Get(7));
        Localization.DisposeInstance();
        Assert.Null(Vorn.T.TimeTextLookup.get);
    }
}
