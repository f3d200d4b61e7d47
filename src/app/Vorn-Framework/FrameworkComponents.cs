using System.Runtime.CompilerServices;
using Vorn.Engine;

namespace Vorn.Framework;

/// <summary>Skins from bundles may carry the framework's components: the prefab reader must know them.</summary>
internal static class FrameworkComponents
{
#pragma warning disable CA2255 // registering prefab component types is what this module's load is for
    [ModuleInitializer]
    internal static void Register() => PrefabComponentRegistry.Register<Sorting>();
#pragma warning restore CA2255
}
