namespace Vorn.Framework.Tests;

/// <summary>A view that counts the positions its layer gives it.</summary>
public class CountingView : ViewBase
{
    public int placed;

    public override void OnSetPosInLayer() => placed++;
}
