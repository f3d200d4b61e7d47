/*
 * Turns one XML entry into the typed settings of a view. Parse walks the attributes in a fixed
 * order and writes straight into the public fields, using four small static helpers that decide
 * what an absent or malformed value means. The name, isLua and cache properties are computed from
 * those fields on each read, so they are meaningful only once Parse has succeeded. A failure
 * midway leaves a partly filled object.
 */
using System.Globalization;
using System.Xml;

namespace Vorn.Framework;

/// <summary>
/// One view's description, read from an entry of the view-description document: where its skin
/// comes from, which layer it takes, how it appears, hides, caches and sounds. Booleans are true
/// exactly when their attribute reads "1".
/// </summary>
[LuaExpose]
public sealed class ViewAttri
{
    public bool isScene;
    public string? csName;
    public string? luaName;
    public string? abName;
    public string? assetName;
    public string? resPath;
    public BgStyle bgStyle;
    public ShowStyle showStyle;
    public int layerIndex;
    public ViewCacheType cacheType;
    public bool asyncLoad;
    public HideStyle hideStyle;
    public bool alphaFadeIn = true;
    public bool alphaFadeOut = true;
    public bool isUI;
    public bool adaptiveScreen = true;
    public bool overlayScene;
    public bool overlayHide = true;
    public string? music;
    public float musicLoopInterval;
    public string? openSound;
    public string? closeSound;
    public float zSpace;
    public int sortingOrderSpace;
    public string[]? backScenes;
    public int fps;
    public bool tag = true;
    public bool dragOut;
    public float cacheTime;

    /// <summary>The key of the view everywhere: <see cref="csName"/> when set, else <see cref="luaName"/>.</summary>
    public string? name => !string.IsNullOrEmpty(csName) ? csName : luaName;

    /// <summary>A script view, driven by script hooks.</summary>
    public bool isLua => !string.IsNullOrEmpty(luaName) && string.IsNullOrEmpty(csName);

    /// <summary>Hiding keeps the view registered for reuse.</summary>
    public bool cache => cacheType is ViewCacheType.CacheView or ViewCacheType.CacheView_ClearOnGC;

    /// <summary>
    /// Reads one entry. A missing required attribute or a bad number raises a
    /// <see cref="FormatException"/> naming the attribute; what was read before it stays set.
    /// </summary>
    [LuaIgnore]
    public void Parse(XmlNode xmlNode)
    {
        // Attributes is null for nodes that are not elements, such as comments or text, so those
        // are refused here.
        var a = xmlNode.Attributes ?? throw new FormatException("条目不是元素: " + xmlNode.Name);

        var cs = Text(a, "csName");
        if (!string.IsNullOrEmpty(cs)) csName = cs;
        else
        {
            // Read only when csName is absent or empty, so an entry carrying both becomes a
            // non-script view and its luaName is ignored.
            luaName = Text(a, "luaName");
            if (string.IsNullOrEmpty(luaName)) throw new FormatException("缺少 csName 或 luaName");
        }

        var ab = Text(a, "ab");
        if (ab != null)
        {
            // Exactly one bar is needed: "ui|Bag" gives abName "ui" and assetName "Bag", while
            // "ui", "a|b|c" and an empty value throw. When ab is present, res is not read.
            var parts = ab.Split('|');
            if (parts.Length != 2) throw new FormatException("ab 应为 \"包名|资源名\": " + ab);
            abName = parts[0];
            assetName = parts[1];
        }
        else resPath = Text(a, "res") ?? throw new FormatException("缺少 ab 或 res");

        // The enum casts accept any integer, so a number with no named member passes through
        // without an error.
        bgStyle = (BgStyle)RequiredInt(a, "bgStyle");
        showStyle = (ShowStyle)RequiredInt(a, "showStyle");
        layerIndex = RequiredInt(a, "layerIndex");
        cacheType = (ViewCacheType)RequiredInt(a, "cache");
        asyncLoad = Flag(a, "asyncLoad", false);
        // Falls back to the show style's number: showStyle 12 (MoveFromUp_EASE_OUT) becomes
        // MoveToUp_EASE_OUT, and 1 (Popup) becomes Popdown.
        hideStyle = Text(a, "hideStyle") != null ? (HideStyle)RequiredInt(a, "hideStyle") : (HideStyle)(int)showStyle;
        alphaFadeIn = Flag(a, "alphaFadeIn", true);
        // Defaults to the value just read for alphaFadeIn, so this line must stay after it;
        // alphaFadeIn="0" alone turns both fades off.
        alphaFadeOut = Flag(a, "alphaFadeOut", alphaFadeIn);
        isUI = Flag(a, "isUI", false);
        adaptiveScreen = Flag(a, "adaptiveScreen", true);
        overlayScene = Flag(a, "overlayScene", false);
        overlayHide = Flag(a, "overlayHide", true);
        music = Text(a, "music");
        musicLoopInterval = OptionalFloat(a, "musicLoopInterval");
        openSound = Text(a, "openSound");
        closeSound = Text(a, "closeSound");
        zSpace = OptionalFloat(a, "zSpace");
        // Only absence gives 0 here; an empty value throws, unlike fps below.
        sortingOrderSpace = Text(a, "sortingOrderSpace") != null ? RequiredInt(a, "sortingOrderSpace") : 0;

        var back = Text(a, "backScenes");
        backScenes = string.IsNullOrEmpty(back) ? null : back.Contains('|') ? back.Split('|') : new[] { back };
        fps = string.IsNullOrEmpty(Text(a, "fps")) ? 0 : RequiredInt(a, "fps");
        var tagText = Text(a, "tag");
        // An empty value keeps the field's default of true, whereas Flag would read it as false.
        if (!string.IsNullOrEmpty(tagText)) tag = tagText == "1";
        var dragText = Text(a, "dragOut");
        if (!string.IsNullOrEmpty(dragText)) dragOut = dragText == "1";
        cacheTime = string.IsNullOrEmpty(Text(a, "cacheTime")) ? 0f : OptionalFloat(a, "cacheTime");
    }

    private static string? Text(XmlAttributeCollection a, string attribute) => a[attribute]?.Value;

    /// <summary>
    /// The fallback applies only to a missing attribute; an empty value or "true" gives false.
    /// </summary>
    private static bool Flag(XmlAttributeCollection a, string attribute, bool absent)
    {
        var text = Text(a, attribute);
        return text == null ? absent : text == "1";
    }

    /// <summary>
    /// Fractions and values outside the int range fail like plain text does.
    /// </summary>
    private static int RequiredInt(XmlAttributeCollection a, string attribute)
    {
        var text = Text(a, attribute) ?? throw new FormatException("缺少 " + attribute);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new FormatException(attribute + " 不是整数: \"" + text + "\"");
        return v;
    }

    /// <summary>
    /// Invariant culture makes "0.5" parse alike on every machine; "0,5" and an empty value throw.
    /// </summary>
    private static float OptionalFloat(XmlAttributeCollection a, string attribute)
    {
        var text = Text(a, attribute);
        if (text == null) return 0f;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new FormatException(attribute + " 不是数字: \"" + text + "\"");
        return v;
    }
}
