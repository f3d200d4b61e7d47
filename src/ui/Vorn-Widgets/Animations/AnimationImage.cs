/*
 * Update adds up frame time, steps the index and puts its sprite on the Image found in Awake; the
 * inherited controls set the index, direction and playing flag it reads.
 */
using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Widgets;

/// <summary>An image cycling through <see cref="spriteFrames"/> at <see cref="FPS"/> frames a second.</summary>
[LuaExpose]
public class AnimationImage : FrameAnimation
{
    private Image? _image;

    public float FPS = 5f;
    public List<Sprite> spriteFrames = new();
    public bool setNativeSize;

    public int FrameCount => spriteFrames.Count;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        // A rate of zero or less never reaches the next frame.
        if (!isPlaying || spriteFrames.Count == 0 || !(FPS > 0f)) return;
        delta += Time.deltaTime;
        // One frame at most per update, leftover time dropped: at 5 FPS the sum must exceed 0.2 s.
        if (!(delta > 1f / FPS)) return;
        curFrame += foward ? 1 : -1;
        delta = 0f;
        if (curFrame >= spriteFrames.Count)
        {
            // The index stays one past the end while the last sprite remains shown.
            if (!loop) { isPlaying = false; return; }
            curFrame = 0;
        }
        else if (curFrame < 0)
        {
            if (!loop) { isPlaying = false; return; }
            curFrame = spriteFrames.Count - 1;
        }
        Show(curFrame);
    }

    protected override void Show(int frame)
    {
        // Stop passes 0 even when the list is empty.
        if (_image == null || frame < 0 || frame >= spriteFrames.Count) return;
        _image!.sprite = spriteFrames[frame];
        if (setNativeSize) _image.SetNativeSize();
    }
}
