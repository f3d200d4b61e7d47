using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// Typed front of the player preferences. Every operation can work per user: with
/// <c>user</c> set the stored key is the user key (set after login), an underscore and the key.
/// Missing entries read as none, -1 or -1.0. Writes and deletions are logged with the stored
/// key and the kind of operation, never with the value.
/// </summary>
[LuaExpose]
public static class PlayerPrefsUtils
{
    private static string? _appID;

    static PlayerPrefsUtils()
    {
        // The user key lives in memory only: a fresh engine loop starts without one.
        EngineLoop.started += _ => _appID = null;
    }

    /// <summary>Sets the user key of the per-user entries (empty: per-user operations use the shared keys).</summary>
    public static void SetUserKey(string v) => _appID = v;

    /// <summary>The stored key; a per-user key without a user key warns and falls back to the shared one.</summary>
    internal static string GetKey(bool user, string key)
    {
        if (!user) return key;
        if (!string.IsNullOrEmpty(_appID)) return string.Format("{0}_{1}", _appID, key);
        Debug.LogWarning(string.Format("未登录，无法使用用户本地存储:{0}", key));
        return key;
    }

    public static void SetString(string key, string value, bool user = false)
    {
        var k = GetKey(user, key);
        PlayerPrefs.SetString(k, value);
        Logger.LogFormat("本地存储写入文本:{0}", k);
    }

    public static void SetFloat(string key, float value, bool user = false)
    {
        var k = GetKey(user, key);
        PlayerPrefs.SetFloat(k, value);
        Logger.LogFormat("本地存储写入浮点数:{0}", k);
    }

    public static void SetInt(string key, int value, bool user = false)
    {
        var k = GetKey(user, key);
        PlayerPrefs.SetInt(k, value);
        Logger.LogFormat("本地存储写入整数:{0}", k);
    }

    public static string? GetString(string key, bool user = false)
    {
        var k = GetKey(user, key);
        return PlayerPrefs.HasKey(k) ? PlayerPrefs.GetString(k) : null;
    }

    public static int GetInt(string key, bool user = false)
    {
        var k = GetKey(user, key);
        return PlayerPrefs.HasKey(k) ? PlayerPrefs.GetInt(k) : -1;
    }

    public static float GetFloat(string key, bool user = false)
    {
        var k = GetKey(user, key);
        return PlayerPrefs.HasKey(k) ? PlayerPrefs.GetFloat(k) : -1f;
    }

    public static bool HasKey(string key, bool user = false) => PlayerPrefs.HasKey(GetKey(user, key));

    /// <summary>Deletes the entry when present (and logs the stored key); a missing entry is left alone silently.</summary>
    public static void DeleteKey(string key, bool user = false)
    {
        var k = GetKey(user, key);
        if (!PlayerPrefs.HasKey(k)) return;
        PlayerPrefs.DeleteKey(k);
        Logger.LogFormat("本地存储删除:{0}", k);
    }
}
