using Vorn.Engine;
using Vorn.Lua;

namespace Vorn.Platform;

/// <summary>The device id of the phone service. A component class that only offers <see cref="GetId"/>.</summary>
[LuaExpose]
public sealed class MobileID : Behaviour
{
    /// <summary>The device id; logs "android imei={0}", or "android imei error:" and the failure, and then answers "".</summary>
    public static string GetId()
    {
        try
        {
            using var activity = AndroidActivity.Current();
            using var phone = activity.Call<AndroidJavaObject>("getSystemService", "phone");
            var id = phone.Call<string>("getDeviceId") ?? "";
            Logger.Log(string.Format("android imei={0}", id));
            return id;
        }
        catch (Exception e)
        {
            Logger.Log("android imei error:" + e);
            return "";
        }
    }
}
