using Vorn.Engine;

namespace Vorn.SkelExt;

/// <summary>
/// Placed on template objects: whenever it is enabled, restarts the animation of every world
/// skeleton on its object and its active descendants (pooled instances start from the beginning).
/// </summary>
public sealed class SkeletonAnimationAutoPlay : Behaviour
{
    public SkeletonAnimation[]? saList;

    protected override void OnEnable()
    {
        saList ??= GetComponentsInChildren<SkeletonAnimation>(false);
        foreach (var sa in saList)
        {
            if (sa == null) continue;
            var name = sa.animationName;
            var state = sa.state;
            if (string.IsNullOrEmpty(name) || state == null) continue;
            state.Play(0, name, sa.loop);
        }
    }
}
