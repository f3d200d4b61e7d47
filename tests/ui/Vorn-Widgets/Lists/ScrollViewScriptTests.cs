/*
 * Drives the list wholly from a Lua script, then checks in C# the bind count, scroll offset and
 * selection it left.
 */
namespace Vorn.Widgets.Tests.Lists;

public sealed class ScrollViewScriptTests : ListTest
{
    [Fact]
    public void AScriptBindsItemsMovesAndSelects()
    {
        using var lua = new BoundState(typeof(ScrollView));
        lua["list"] = List;
        lua.DoString("""
            bound = {}
            list.onItemUpdate = function(go, index) if index >= 0 then bound[#bound + 1] = index end end
            list:SetSelectionMode(ScrollView.SelectionMode.Single)
            list:New(100)
            list:MoveToIndex(7)
            list:SelectSet(8, true)
            """);
        // Counts callback calls with index 0 or above, so an item bound twice adds two.
        Assert.Equal(30.0, System.Convert.ToDouble(lua.Run("return #bound")));
        Assert.Equal(320f, Content.anchoredPosition.y, 3);
        Assert.Equal(8, List.SelectedIndex);
    }
}
