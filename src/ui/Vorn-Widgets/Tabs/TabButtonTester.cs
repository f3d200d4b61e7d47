/*
 * Attaches logging handlers to whichever of its three widgets are assigned and then selects tabs
 * from code, so that the first log lines come without a click.
 */
using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>The tab demonstration: a single-choice group, a multiple-choice group and a stand-alone
/// tab, each logging its selection.</summary>
public class TabButtonTester : Behaviour
{
    public TabButtonGroup? tabButtonGroup_Sigle;
    public TabButtonGroup? tabButtonGroup_Multip;
    public TabButton? tabButton;

    protected override void Start()
    {
        if (tabButtonGroup_Sigle != null)
        {
            var single = tabButtonGroup_Sigle!;
            // The handler is set before SelectAt so that the first selection is logged too.
            single.onSigleSelectedChange = i => Debug.Log(i == -1 ? "单选：没选中" : "单选：选中:" + i);
            single.SelectAt(0, true);
        }
        if (tabButtonGroup_Multip != null)
        {
            var multiple = tabButtonGroup_Multip!;
            multiple.onMultipleSelectedChange = all => Debug.Log(all == null || all.Length == 0 ? "多选：没选中" : "多选：选中:" + string.Concat(all));
            // Tabs are selected one after another, so the handler runs per added tab: starting
            // from none, it logs "0" and then "01", as Concat puts no separator between indexes.
            multiple.SelectAt(new[] { 0, 1 }, true);
        }
        if (tabButton != null)
        {
            var tab = tabButton!;
            tab.onSelectedChange = (t, selected) => Debug.Log(selected ? "单按钮：选中" : "单按钮：未选中");
            tab.Selected = true;
            tab.Interactable = true;
        }
    }
}
