using Vorn.Engine;
using Vorn.Lua;
using Vorn.Scr;
using Vorn.Sound;

namespace Vorn.Framework;

// The view's companions: the background, the appear and disappear effects, the open and close
// sounds, the music switch and the frame rate.
public partial class ViewBase
{
    // The frame rate the views change: the engine's rate when the first view applied one, and the
    // sum of the differences of the views that applied one since.
    private static int _fpsBase;
    private static int _fpsSum;
    private static int _fpsViews;

    [LuaIgnore] public ViewBaseBG? bg;

    [LuaIgnore] public ViewBaseAppear? viewBaseAppear;
    [LuaIgnore] public ViewBaseDisappear? viewBaseDisappear;

    /// <summary>The frame-rate change this view applied.</summary>
    [LuaIgnore] public int fpsAdded;

    /// <summary>The canvas size of the screen adaptation (the UI root's size without one).</summary>
    internal static Vector2 AdaptedCanvasSize => CanvasSize();

    [LuaIgnore]
    public void InitBG()
    {
        if (bg != null) return;
        bg = gameObject.AddComponent<ViewBaseBG>();
        bg.Init(this);
    }

    [LuaIgnore]
    public void ResizeBG()
    {
        if (bg != null) bg.Resize();
    }

    [LuaIgnore]
    public void FinalizeBG()
    {
        var b = bg;
        bg = null;
        if (b == null) return;
        b.FinalizeImage();
        b.FinalizeBlur();
        Destroy(b);
    }

    [LuaIgnore]
    public void InitViewBaseAppear()
    {
        if (viewBaseAppear != null) return;
        viewBaseAppear = gameObject.AddComponent<ViewBaseAppear>();
        viewBaseAppear.Init(this, bg);
    }

    [LuaIgnore]
    public void InitViewBaseDisappear()
    {
        if (viewBaseDisappear != null) return;
        viewBaseDisappear = gameObject.AddComponent<ViewBaseDisappear>();
        viewBaseDisappear.Init(this, bg);
    }

    [LuaIgnore]
    public void FinalizeViewBaseAppear()
    {
        if (viewBaseAppear != null) Destroy(viewBaseAppear);
        viewBaseAppear = null;
    }

    [LuaIgnore]
    public void FinalizeViewBaseDisappear()
    {
        if (viewBaseDisappear != null) Destroy(viewBaseDisappear);
        viewBaseDisappear = null;
    }

    /// <summary>The layer gave the view a new position: the blur background follows its depth.</summary>
    [LuaIgnore]
    public virtual void OnSetPosInLayer() => UpdateBlurCamClipPlane();

    [LuaIgnore]
    public void UpdateBlurCamClipPlane()
    {
        if (bg != null) bg.UpdateBlurCamClipPlane();
    }

    // ---- Sounds and music ----

    [LuaIgnore]
    public void OpenSound() => PlayViewSound(attri?.openSound);

    [LuaIgnore]
    public void CloseSound() => PlayViewSound(attri?.closeSound);

    private static void PlayViewSound(string? sound)
    {
        if (string.IsNullOrEmpty(sound)) return;
        SoundFacade.Instance.PlaySound(sound, 1f, 0f, false, false);
    }

    /// <summary>The description's music: none leaves the music alone, an empty text stops it.</summary>
    public void SwitchMusic()
    {
        var music = attri?.music;
        if (music == null) return;
        if (music.Length == 0) SoundFacade.Instance.StopMusic();
        else PlayMusic(music, attri!.musicLoopInterval);
    }

    /// <summary>Plays the description's music unless it already plays with that loop interval.</summary>
    [LuaIgnore]
    public void PlayMusic(string music, float musicLoopInternal)
    {
        var sound = SoundFacade.Instance;
        if (sound.GetCrtMusicName() == music && sound.GetCrtMusicLoopInterval() == musicLoopInternal) return;
        sound.PlayMusic(attri?.music ?? music, attri?.musicLoopInterval ?? musicLoopInternal, 2.5f, 1f, false, false);
    }

    // ---- Frame rate ----

    /// <summary>
    /// Sets the description's frame rate while the view is shown. The views keep the sum of their
    /// changes themselves: the engine turns a rate of 0 or less into its default, so reading its
    /// value back would lose the base.
    /// </summary>
    [LuaIgnore]
    public void ApplyFPS()
    {
        RevertFPS();
        int fps = attri?.fps ?? 0;
        if (fps == 0) return;
        if (_fpsViews == 0)
        {
            _fpsBase = Application.targetFrameRate;
            _fpsSum = 0;
        }
        fpsAdded = fps - (_fpsBase + _fpsSum);
        _fpsSum += fpsAdded;
        _fpsViews++;
        Application.targetFrameRate = _fpsBase + _fpsSum;
    }

    [LuaIgnore]
    public void RevertFPS()
    {
        if (fpsAdded == 0 || _fpsViews == 0)
        {
            fpsAdded = 0;
            return;
        }
        _fpsSum -= fpsAdded;
        fpsAdded = 0;
        _fpsViews--;
        Application.targetFrameRate = _fpsViews == 0 ? _fpsBase : _fpsBase + _fpsSum;
    }
}
