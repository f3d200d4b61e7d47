using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>
/// A raw image stepping its UV rectangle over a sprite sheet of <see cref="hCount"/> ×
/// <see cref="vCount"/> cells, one pass in <see cref="length"/> seconds. The counts are read when
/// the component is created (set them on an inactive object, then activate it); counts below 1
/// are an error and nothing plays until the component is enabled again with valid counts.
/// </summary>
[LuaExpose]
public class AnimationRawImage : FrameAnimation
{
    private RawImage? _rawImage;
    private Rect _uvRect;
    private float _frameInterval;
    private bool _valid;

    public float length = 5f;
    public bool flipY = true;
    public int hCount;
    public int vCount;
    public int frameCount;
    public bool randomStartFrame = true;

    protected override void Awake() => _rawImage = GetComponent<RawImage>();

    private bool Prepare()
    {
        if (hCount < 1 || vCount < 1)
        {
            Debug.LogError($"AnimationRawImage: hCount ({hCount}) and vCount ({vCount}) must be at least 1");
            _valid = false;
            return false;
        }
        if (frameCount == 0) frameCount = hCount * vCount;
        _uvRect = new Rect(0f, 0f, 1f / hCount, 1f / vCount);
        curFrame = randomStartFrame && frameCount > 0 ? Vorn.Engine.Random.Range(0, frameCount) : 0;
        _valid = true;
        return true;
    }

    // The counts are taken on the first enable (right after creation) and, while they are not
    // valid, again on each later enable.
    protected override void OnEnable()
    {
        if (!_valid && !Prepare()) return;
        _frameInterval = frameCount == 0 ? 0f : length / frameCount;
        Show(curFrame);
    }

    protected override void Update()
    {
        if (!_valid || !isPlaying || frameCount == 0) return;
        delta += Time.deltaTime;
        if (delta < _frameInterval) return;
        var f = curFrame + (foward ? 1 : -1);
        curFrame = f;
        delta = 0f;
        if (f >= frameCount || f < 0)
        {
            if (!loop) { isPlaying = false; return; }
            curFrame = f >= frameCount ? 0 : frameCount - 1;
        }
        Show(curFrame);
    }

    protected override void Show(int f)
    {
        if (!_valid || _rawImage == null || f < 0 || f >= frameCount) return;
        var w = _uvRect.width;
        var h = _uvRect.height;
        var x = f % hCount * w;
        var y = f / hCount * h;
        if (flipY) y = 1f - y - h;
        _rawImage!.uvRect = new Rect(x, y, w, h);
    }
}
