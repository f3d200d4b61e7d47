using Vorn;
using Vorn.Engine;
using Vorn.ZModule;

/// <summary>
/// Runs the guide demo frame by frame: the item badge count grows to "99+", and the guide walks
/// through a click step on the item button, a drag step (the gem into the slot) and a soft step on
/// the stepper's plus, then starts over. A step the player leaves alone finishes by itself after
/// <see cref="StepFrames"/> frames, as if the player had done it.
/// </summary>
public sealed class GuideDemoDriver : Behaviour
{
    public const int StepFrames = 300;

    public GameObject[]? badgeButtons;
    public AddSubInputField? stepper;
    public GameObject? plusButton;
    public GameObject? gem;
    public GameObject? slot;

    private int _frame;
    private int _stepFrame;
    private int _step = -1;
    private int _count;
    private Vector2 _gemHome;

    protected override void Start()
    {
        if (gem != null) _gemHome = ((RectTransform)gem.transform).anchoredPosition;
        var guide = Guide.Instance;
        guide.Init();
        guide.backCall = Next;
        guide.promptBackCall = _ => Next();
        guide.GuideCU(true);
        Next();
    }

    protected override void Update()
    {
        _frame++;
        if (_frame % 12 == 0 && _count <= 100)
        {
            _count += 7;
            Hint.Instance.setRedData("item", _count);
        }
        if (++_stepFrame < StepFrames) return;
        FinishStep();
    }

    protected override void OnDestroy()
    {
        if (Guide.HasInstance) Guide.DisposeInstance();
    }

    // What the player would do to end the current step.
    private void FinishStep()
    {
        var res = Guide.Instance.guideRes;
        if (res == null || res.targetClick == null) return;
        var catcher = res.targetClick;
        if (_step == 1 && gem != null && slot != null)
        {
            ((RectTransform)gem.transform).anchoredPosition = ((RectTransform)slot.transform).anchoredPosition;
            ExecuteEvents.Execute(catcher, new PointerEventData(EventSystem.current), ExecuteEvents.pointerUpHandler);
        }
        else ExecuteEvents.Execute(catcher, new PointerEventData(EventSystem.current), ExecuteEvents.pointerClickHandler);
    }

    private void Next()
    {
        _stepFrame = 0;
        _step = (_step + 1) % 3;
        var guide = Guide.Instance;
        switch (_step)
        {
            case 0:
                if (gem != null) ((RectTransform)gem.transform).anchoredPosition = _gemHome;
                guide.StartGuide(badgeButtons == null ? null : badgeButtons[2]);
                guide.GuideHand(1, -50, -20);
                guide.GuideTip(8, "Tap the item", 0, 0);
                break;
            case 1:
                guide.StartGuide2(gem, slot);
                guide.GuideHand(1, 30, -30);
                guide.GuideTip(2, "Hold and drag the gem into the slot", 0, 0);
                break;
            default:
                guide.StartGuidePrompt(plusButton);
                guide.GuideHand(1, 20, -30);
                guide.GuideTip(7, "Soft step: tap +", 0, 0);
                break;
        }
    }
}
