using Vorn.Engine;

namespace Vorn.SkelExt;

/// <summary>
/// Placed on template objects: every <see cref="playTimeMin"/> to <see cref="playTimeMax"/> seconds
/// plays a random action once on its UI skeleton, then loops the idle animation again.
/// </summary>
public sealed class SkeletonGraphicAuto : Behaviour
{
    public string idleActionName = "idle";
    public string[]? randomActionNames = { "appear", "atk", "skill" };
    public float playTimeMin = 5f;
    public float playTimeMax = 10f;
    public float nowTime;
    public float playTime;
    public SkeletonGraphic? skeletonGraphic;
    public bool run;

    protected override void Start()
    {
        skeletonGraphic = GetComponent<SkeletonGraphic>();
        playTime = RandomUtils.RandomFloat(playTimeMin, playTimeMax);
        UpdateRun();
    }

    /// <summary>Decides whether the component may act: it needs its skeleton, actions and positive wait bounds.</summary>
    public void UpdateRun() =>
        run = skeletonGraphic != null && randomActionNames != null && randomActionNames.Length > 0 && playTimeMin > 0f && playTimeMax > 0f;

    protected override void Update()
    {
        if (!run) return;
        nowTime += Time.deltaTime;
        if (nowTime <= playTime) return;
        nowTime = 0f;
        playTime = RandomUtils.RandomFloat(playTimeMin, playTimeMax);
        var action = randomActionNames![RandomUtils.RandomInt(0, randomActionNames.Length)];
        skeletonGraphic!.SetAnimationOnceLoop(action, idleActionName, 0);
    }
}
