namespace Vorn;

/// <summary>A hook called with the path of every file <see cref="IOUtils.WriteFile(string, byte[])"/> writes; it does nothing here.</summary>
[Vorn.Lua.LuaExpose]
public sealed class SkipBackup
{
    public static void Add(string filePathString) { _ = filePathString; }
}
