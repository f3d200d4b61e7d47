using System.Reflection;
using Vorn;
using Vorn.Engine;
using Vorn.Framework;
using Vorn.Net;
using Vorn.Platform;
using Vorn.T;
using Vorn.Widgets;

/// <summary>
/// Starts the framework services in order and shuts them down again. A shutdown keeps the
/// component singletons on "MonoSingle" (bundles, resources, sound, pools, atlases...) with
/// their caches; it is safe to repeat and creates nothing when no framework runs.
/// </summary>
public static class VornMain
{
    /// <summary>
    /// The built-in path map, the resource facade, the facade (the module whose classes are
    /// looked up by name, the UI root, the built-in view descriptions), the atlas cache and the
    /// language.
    /// </summary>
    public static void Startup(Transform canvasRoot, Camera camera, string viewsPath, bool localizationEnabled, string initLanguage, Assembly assembly)
    {
        var map = FileMapping.ReadMapFromResources(0, 0, 0);
        ResFacade.Instance.Init(map);
        Facade.Instance.Init(canvasRoot, camera, viewsPath, assembly);
        _ = AtlasFacade.Instance;
        Localization.Startup(localizationEnabled, initLanguage);
        NetSocket.hostMapper = MapHost;
    }

    /// <summary>The game socket's address and family, as the platform bridge decides them.</summary>
    public static HostMapping MapHost(string host)
    {
        IPV6.SetIP(host, out var address, out var family);
        return new HostMapping(address ?? host, family == IPV6.IPv6Family
            ? System.Net.Sockets.AddressFamily.InterNetworkV6
            : System.Net.Sockets.AddressFamily.InterNetwork);
    }

    /// <summary>
    /// Releases the script client (its state closes at the end of the frame, so the scripts'
    /// finalize still runs on a live state), disposes the facade, the per-frame hub, the timers
    /// and every plain singleton.
    /// </summary>
    public static void Shutdown()
    {
        if (Facade.HasInstance)
        {
            var client = Facade.Instance.luaClient;
            client?.Release();
        }
        Facade.DisposeInstance();
        MonoLinker.DisposeInstance();
        TimerFacade.DisposeInstance();
        PlainSingleMgr.Dispose();
    }
}
