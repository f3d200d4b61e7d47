namespace Vorn.Widgets;

/// <summary>What a recycling list needs of the component on each of its items.</summary>
internal interface IListItem
{
    int Index { get; }

    /// <summary>Moves the item to another data index (entries put in or taken out before it).</summary>
    void SetIndex(int index);
}
