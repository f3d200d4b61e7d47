using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Platform;

/// <summary>The installed package's id and version name, as the Android side reports them.</summary>
[LuaExpose]
public sealed class BundleInfo
{
    /// <summary>The package id; logs "bundleId={0}"; "" on any failure.</summary>
    public static string GetBundleId()
    {
        var id = "";
        try
        {
            using var activity = AndroidActivity.Current();
            using var name = activity.Call<AndroidJavaObject>("getPackageName");
            id = name.Call<string>("toString") ?? "";
        }
        catch (Exception)
        {
            id = "";
        }
        Logger.Log(string.Format("bundleId={0}", id));
        return id;
    }

    /// <summary>The package's version name; logs "bundleVersion={0}"; "" on any failure.</summary>
    public static string GetBundleVersion()
    {
        var version = "";
        try
        {
            using var activity = AndroidActivity.Current();
            var packageName = activity.Call<string>("getPackageName");
            using var manager = activity.Call<AndroidJavaObject>("getPackageManager");
            using var info = manager.Call<AndroidJavaObject>("getPackageInfo", packageName, 0);
            version = info.Get<string>("versionName") ?? "";
        }
        catch (Exception)
        {
            version = "";
        }
        Logger.Log(string.Format("bundleVersion={0}", version));
        return version;
    }
}
