namespace Vorn.Desktop;

/// <summary>
/// Modules whose classes only the scripts use. The script binder finds bindings in the host's
/// assemblies and the ones they reference; naming one type of each module keeps it referenced.
/// </summary>
internal static class ScriptOnlyModules
{
    public static readonly Type[] Anchors = { typeof(Vorn.Net.NetSocket) };
}
