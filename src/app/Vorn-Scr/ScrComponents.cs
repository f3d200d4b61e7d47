using System.Runtime.CompilerServices;
using Vorn.Engine;

namespace Vorn.Scr;

/// <summary>Skins from bundles may carry the safe-area adapter: the prefab reader must know it.</summary>
internal static class ScrComponents
{
#pragma warning disable CA2255 // registering prefab component types is what this module's load is for
    [ModuleInitializer]
    internal static void Register() => PrefabComponentRegistry.Register<ScreenSafeAreaAdapter>();
#pragma warning restore CA2255
}
