/*
 * Turns update notifications into a progress display. OnInitDone finds the skin nodes, blanks and
 * hides them, then subscribes four handlers, which OnDestroyStart removes again. The three
 * progress handlers take done and total as args[0] and args[1], reveal the group, let ShowFraction
 * write the fill and percentage, and then set their own tip in the current language. The error
 * handler writes its text where the percentage stands. Missing nodes are tolerated throughout: the
 * part concerned is left out and the rest still works.
 */
using System.Globalization;
using Vorn;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Update;

/// <summary>
/// The update panel: a filled bar ("bg/fg"), a percentage ("bg/Text") and a tip line
/// ("bg/TextTips") fed by the update notifications. The group "bg" stays hidden until the first
/// notification, so a start-up with nothing to copy or download shows no bar.
/// </summary>
public sealed class PanelUpdate : ViewBase
{
    private const double MiB = 1048576;

    private Transform? _progressTrans;
    private Image? _fgImage;
    private Text? _text;
    private Text? _textTips;
    /// <summary>
    /// True from the end of OnInitDone until the first notification reveals the group; it makes
    /// SetActiveTrue act once.
    /// </summary>
    private bool _hide;

    /// <summary>
    /// The delegates are kept in fields so that OnDestroyStart hands RemoveObserver the same
    /// instances that were subscribed; a null field means that OnInitDone never got that far.
    /// </summary>
    private Delegates.D_ParamsObj? _onMessage;
    private Delegates.D_ParamsObj? _onExtract;
    private Delegates.D_ParamsObj? _onUnpack;
    private Delegates.D_ParamsObj? _onProgress;

    protected override void OnInitDone()
    {
        var skin = skinTrans;
        if (skin == null) return;
        _progressTrans = skin.Find("bg");
        if (_progressTrans != null)
        {
            _fgImage = Component<Image>(_progressTrans, "fg");
            _text = Component<Text>(_progressTrans, "Text");
            _textTips = Component<Text>(_progressTrans, "TextTips");
        }
        // An error may be the first notification, and it sets neither fill nor tip, so whatever
        // the skin holds there must be cleared before the group can be revealed.
        if (_text != null) _text.text = "";
        if (_textTips != null) _textTips.text = "";
        if (_fgImage != null) _fgImage.fillAmount = 0;
        if (_progressTrans != null) _progressTrans.gameObject.SetActive(false);
        _hide = true;
        _onExtract = UpdateExtract;
        _onUnpack = UpdateUnpack;
        _onProgress = UpdateProgress;
        _onMessage = UpdateMessage;
        AddObserver(Updater.NOTI_UPDATE_EXTRACT_PROGRESS, _onExtract, true, false, null);
        AddObserver(Updater.NOTI_UPDATE_UNPACK_PROGRESS, _onUnpack, true, false, null);
        AddObserver(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, _onProgress, true, false, null);
        AddObserver(Updater.NOTI_UPDATE_ERROR, _onMessage, true, false, null);
    }

    protected override void OnDestroyStart()
    {
        if (_onExtract != null) RemoveObserver(Updater.NOTI_UPDATE_EXTRACT_PROGRESS, _onExtract);
        if (_onUnpack != null) RemoveObserver(Updater.NOTI_UPDATE_UNPACK_PROGRESS, _onUnpack);
        if (_onProgress != null) RemoveObserver(Updater.NOTI_UPDATE_DOWNLOAD_PROGRESS, _onProgress);
        if (_onMessage != null) RemoveObserver(Updater.NOTI_UPDATE_ERROR, _onMessage);
    }

    /// <summary>"noti_update_message": the percentage text shows the message (a text) until the next progress.</summary>
    public void UpdateMessage(object[] args)
    {
        SetActiveTrue();
        if (args != null && args.Length > 0 && args[0] is string message && _text != null) _text.text = message;
    }

    private void UpdateExtract(object[] args)
    {
        // Revealing comes before the arguments are checked, so a notification with unusable
        // numbers still makes the group visible and leaves fill and texts as they were.
        SetActiveTrue();
        if (!ShowFraction(args)) return;
        if (_textTips != null) _textTips.text = Tip("正在提取资源，不会消耗流量", "正在提取資源，不會消耗流量", "Extract resources, not consuming traffic");
    }

    private void UpdateUnpack(object[] args)
    {
        SetActiveTrue();
        if (!ShowFraction(args)) return;
        if (_textTips != null) _textTips.text = Tip("正在解压资源，不会消耗流量", "正在解压資源，不會消耗流量", "Unpack resources, not consuming traffic");
    }

    private void UpdateProgress(object[] args)
    {
        SetActiveTrue();
        if (!ShowFraction(args)) return;
        if (_textTips == null) return;
        var format = Tip("正在下载资源包({0:N1}M)", "正在下載資源({0:N1}M)", "Downloading resources({0:N1}M)");
        // ShowFraction has already proved that args[1] exists and is a finite number. The tip
        // shows the total, not the amount done: 5242880 gives 5.0, with a point as decimal sign in
        // any culture.
        _textTips.text = string.Format(CultureInfo.InvariantCulture, format, (float)(Number(args[1]) / MiB));
    }

    private void SetActiveTrue()
    {
        if (!_hide) return;
        if (_progressTrans != null) _progressTrans.gameObject.SetActive(true);
        _hide = false;
    }

    /// <summary>Fill and percentage of args[0] of args[1]; false (nothing shown) when either is missing or not a number.</summary>
    private bool ShowFraction(object[] args)
    {
        if (args == null || args.Length < 2 || !IsNumber(args[0]) || !IsNumber(args[1])) return false;
        var done = Number(args[0]);
        var total = Number(args[1]);
        if (_fgImage != null) _fgImage.fillAmount = (float)Math.Clamp(total > 0 ? done / total : 0, 0, 1);
        if (_text != null) _text.text = Percent(done, total).ToString(CultureInfo.InvariantCulture) + "%";
        return true;
    }

    /// <summary>⌈100·done/total⌉ within 0..100 (exact for whole numbers); 0 for a total of 0 or less.</summary>
    internal static int Percent(double done, double total)
    {
        if (!(total > 0) || !(done > 0)) return 0;
        if (done >= total) return 100;
        // Whole numbers are rounded up in integer arithmetic: 1 of 3 gives (100 + 2) / 3 = 34, and
        // 999 of 1000 gives 100 before the end is reached. The limit on total keeps d * 100 + t -
        // 1 far inside the range of long.
        if (done == Math.Floor(done) && total == Math.Floor(total) && total < 1e15)
        {
            var d = (long)done;
            var t = (long)total;
            return (int)((d * 100 + t - 1) / t);
        }
        return (int)Math.Min(100, Math.Ceiling(done * 100 / total));
    }

    /// <summary>
    /// The type test runs first, so Number only converts numeric types here; a numeric string is
    /// refused, as are NaN and the infinities.
    /// </summary>
    private static bool IsNumber(object? value) => value is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal
        && double.IsFinite(Number(value));

    private static double Number(object? value) => Convert.ToDouble(value, CultureInfo.InvariantCulture);

    private static string Tip(string chs, string cht, string other) => Localization.Instance.Language switch
    {
        Localization.chs or Localization.chsc => chs,
        Localization.cht => cht,
        _ => other,
    };

    /// <summary>
    /// Null when either the node or its component is missing, which is why the callers test each
    /// field before use.
    /// </summary>
    private static T? Component<T>(Transform parent, string path) where T : Component
    {
        var t = parent.Find(path);
        return t == null ? null : t.GetComponent<T>();
    }
}
