using Vorn.Engine;

namespace Vorn.ZModule;

/// <summary>The parts of the tutorial overlay, found once when the guide is set up.</summary>
public sealed class GuideResData
{
    /// <summary>The overlay root, named "guide".</summary>
    public GameObject? guideGo;

    /// <summary>The click catcher laid over the guided object.</summary>
    public GameObject? targetClick;

    public GameObject? handGo;
    public GameObject? tipGo;

    /// <summary>The pointing effect, a child of the click catcher.</summary>
    public GameObject? targetEff;

    /// <summary>The click catcher's first child; hidden while a drag is held.</summary>
    public GameObject? targetClickEff;

    public RectTransform? targetClickRectTra;

    /// <summary>The bubble's text ("bg/text").</summary>
    public Text? tipTxt;

    /// <summary>The bubble's background ("bg").</summary>
    public RectTransform? tipBgRect;

    /// <summary>Arrow "bg/text/1", under the bubble's text.</summary>
    public GameObject? tips1go;

    /// <summary>Arrow "bg/r/2", on the bubble's right.</summary>
    public GameObject? tips2go;

    /// <summary>Arrow "bg/text/3", over the bubble's text.</summary>
    public GameObject? tips3go;

    /// <summary>Arrow "bg/l/4", on the bubble's left.</summary>
    public GameObject? tips4go;

    /// <summary>The darkening background ("bg" of the root) that carries the mask material.</summary>
    public Image? guideBgImg;
}
