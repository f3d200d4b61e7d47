using Vorn.Engine;
using Vorn.T;
using Timer = Vorn.T.Timer;

namespace Vorn.ZModule;

/// <summary>
/// The component on each number object: whenever it is shown it plays its clip from the start and
/// reports its end (<see cref="onEnd"/>) once the clip's length has passed.
/// </summary>
public sealed class HPItem : Behaviour
{
    public delegate void OnEnd(HPItem item);

    public OnEnd? onEnd;
    public int styleIndex;
    public Transform? target;
    public Vector2 spaceAdd;

    internal Animator? animator;
    internal Animation? ani;
    internal AnimationClip? clip;
    internal Timer? endTimer;
    private long _endTimerId;

    /// <summary>Whether the unit counted this number among its following ones.</summary>
    internal bool countedFollow;

    private readonly Timer.D _onTimerComplete;

    public HPItem() => _onTimerComplete = OnTimerComplete;

    protected override void Awake()
    {
        if (animator == null) animator = GetComponentInChildren<Animator>();
        if (animator != null)
        {
            var controller = animator.runtimeAnimatorController;
            if (controller == null) Debug.LogError(string.Format("HPItem Animator组件没有Controller:name={0}", gameObject.name));
            else if (controller.animationClips.Length == 0) Debug.LogError(string.Format("HPItem未找到Clip组件:{0}=", gameObject.name));
            else clip = controller.animationClips[0];
            return;
        }
        ani = GetComponentInChildren<Animation>();
        if (ani != null) clip = ani.clip;
        else Debug.LogError(string.Format("HPItem  没有Animator组件 也没有Animation组件。: name={0}", gameObject.name));
    }

    protected override void OnEnable()
    {
        if (clip == null) return;
        ReleaseTimer();
        var timer = TimerFacade.Instance.GetTimer(clip.length, 1, false);
        timer.onTimerComplete = _onTimerComplete;
        endTimer = timer;
        _endTimerId = timer.id;
        timer.Play();
        if (animator != null) animator.Play(clip.name, 0, 0f);
        else if (ani != null)
        {
            ani.Rewind();
            ani.Play();
        }
    }

    /// <summary>Gives the running end timer back (it never fires for this number afterwards).</summary>
    internal void ReleaseTimer()
    {
        var timer = endTimer;
        endTimer = null;
        if (timer != null) timer.Release(_endTimerId);
        _endTimerId = 0;
    }

    private void OnTimerComplete(Timer timer)
    {
        ReleaseTimer();
        onEnd?.Invoke(this);
    }
}
