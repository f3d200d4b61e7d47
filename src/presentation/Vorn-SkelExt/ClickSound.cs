using Vorn.Engine;
using Vorn.Sound;

namespace Vorn.SkelExt;

/// <summary>The click sound of the UI skeletons: the same name replays its playback, another name replaces it.</summary>
internal static class ClickSound
{
    public static void Play(ref SoundVO? vo, string? soundName, bool createFacade)
    {
        if (string.IsNullOrEmpty(soundName)) return;
        if (vo != null && vo.SoundName == soundName)
        {
            vo.LoadAndPlay();
            return;
        }
        Finalize(ref vo);
        if (createFacade || SoundFacade.HasInstance) vo = SoundFacade.Instance.PlaySound(soundName, 1f, 0f, false, false);
    }

    public static void Finalize(ref SoundVO? vo)
    {
        if (vo != null) EngineObject.Destroy(vo);
        vo = null;
    }
}
