/*
 * Keeps three independent loops running once Start has set off the wheel and the reel. The wheel
 * schedules its own next spin on completion, the reel is restarted by a countdown in Update, and
 * Update also feeds the comments. The public fields are set from outside before Start; a part
 * whose field is null is skipped.
 */
using Vorn.Engine;
using Vorn.ZModule;

/// <summary>Keeps the motion demo going: spins the wheel to the next angle, starts a new reel spin, feeds comments.</summary>
public sealed class MotionDemoDriver : Behaviour
{
    private static readonly float[] _wheelAngles = { 90f, 300f, 200f, 20f };
    private static readonly string[] _comments = { "好厉害！", "Nice combo", "再来一局", "GG", "666", "Wheel stops", "太快了", "Ten bands", "加油！", "Reel stops on 3" };

    public GameObject? wheel;
    public GameObject? reelViewport;
    public GameObject[]? reelItems;
    public BulletScreen? stream;

    private int _nextAngle;
    private int _nextComment;
    private float _commentTimer;
    private float _reelRestart;
    private RotaryMovement? _reel;

    protected override void Start()
    {
        SpinWheel();
        StartReel();
    }

    private void SpinWheel()
    {
        if (wheel == null) return;
        // The modulo wraps the angles: 90, 300, 200, 20, then 90 again.
        var table = RotaryTable.Play(wheel, 540f, 0.6f, _wheelAngles[_nextAngle++ % _wheelAngles.Length], 540f, 360f);
        table.OnComplete = () => Invoke(nameof(SpinWheel), 1f);
    }

    private void StartReel()
    {
        if (reelViewport == null || reelItems == null) return;
        // Each spin uses a fresh component, so the finished one is removed first.
        if (_reel != null) DestroyImmediate(_reel);
        _reel = reelViewport.AddComponent<RotaryMovement>();
        (_reel.rotaryGos, _reel.itemSize, _reel.itemSpace, _reel.endIndex) = (reelItems, 70, 10, 2);
        (_reel.rotarySeed, _reel.delSeed, _reel.minSeed, _reel.judgeNum) = (900f, 6f, 120f, 2);
        // Only arms the countdown, so the component is not destroyed inside its own callback.
        _reel.OnComplete = () => _reelRestart = 1.5f;
        _reelRestart = 0f;
        Invoke(nameof(StopReel), 1.2f);
    }

    private void StopReel()
    {
        if (_reel != null) _reel.End();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Zero means no restart is pending; the countdown fires once, as it crosses zero.
        if (_reelRestart > 0f && (_reelRestart -= dt) <= 0f) StartReel();
        if (stream == null) return;
        _commentTimer -= dt;
        if (_commentTimer > 0f) return;
        _commentTimer = 0.35f;
        // The index advances even when no item is handed out, so that comment is skipped.
        int index = _nextComment++;
        var go = stream.GetNewGo(index);
        if (go == null) return;
        var text = go.GetComponentInChildren<Text>();
        if (text != null) text.text = _comments[index % _comments.Length];
        stream.ReseItemPos(go);
    }
}
