/*
 * Exercises how Lua file names are resolved, against directories on disk and against asset bundles
 * held in memory. The constructor writes a small script tree under a uniquely named temp directory
 * and registers only its lua subfolder, leaving secret.txt one level above the search root.
 * Scripts run in _s find their files through what is registered on _loader, although the two are
 * constructed separately.
 */
using System.Text;

namespace Vorn.Lua.Tests;

[Collection("lua")]
public class LoaderTests : IDisposable
{
    private sealed class MemoryBundle : ILuaSearchBundle
    {
        public readonly Dictionary<string, string> Assets = new();
        public readonly List<string> Asked = new();
        public byte[]? LoadAsset(string assetName)
        {
            // Recorded before the lookup, so misses are listed too.
            Asked.Add(assetName);
            return Assets.TryGetValue(assetName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        }
    }

    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-lua-" + Guid.NewGuid().ToString("N"));
    private readonly LuaFileLoader _loader = new();
    private readonly LuaState _s = new();

    public LoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "lua", "game", "ui"));
        File.WriteAllText(Path.Combine(_root, "lua", "game", "ui", "Panel.lua"), "return { name = 'panel from disk' }");
        // Main.lua counts its runs in a global, which lets a test tell a fresh run from a cached
        // result.
        File.WriteAllText(Path.Combine(_root, "lua", "Main.lua"), "loaded_main = (loaded_main or 0) + 1 return 'main'");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "return 'secret'");
        _loader.AddSearchPath(Path.Combine(_root, "lua"));
    }

    public void Dispose()
    {
        _s.Dispose();
        _loader.Dispose();
        // An IOException during cleanup leaves the temp directory behind instead of failing the
        // test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Directories are lower-cased, joined with underscores and prefixed with lua, while the file
    /// name keeps its case: UI/Views/Top.lua maps to lua_ui_views and Top.lua.bytes.
    /// </summary>
    [Theory]
    [InlineData("a/b/Name", "lua_a_b", "Name.lua.bytes")]
    [InlineData("a/b/Name.lua", "lua_a_b", "Name.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("UI/Views/Top.lua", "lua_ui_views", "Top.lua.bytes")]
    public void BundleFindRule(string path, string bundle, string asset)
        => Assert.Equal((bundle, asset), LuaFileLoader.BundleLocation(path));

    [Fact]
    public void SearchPathsServeRequireDofileAndLoadfile()
    {
        Assert.Equal("panel from disk", _s.DoString("return require('game.ui.Panel').name")[0]);
        // Tables compare by identity, so equality shows that the second require returned the
        // cached module.
        Assert.Equal(true, _s.DoString("return require('game.ui.Panel') == require('game.ui.Panel')")[0]);
        Assert.Equal("main", _s.DoFile("Main.lua")[0]);
        Assert.Equal("main", _s.DoString("return dofile('Main')")[0]);
        // Unlike require, DoFile and dofile run the file on each call, so the counter reaches 2.
        Assert.Equal(2.0, _s["loaded_main"]);
        Assert.Equal("function", _s.DoString("return type(loadfile('game/ui/Panel.lua'))")[0]);
        var missing = _s.DoString("return loadfile('nope.x')");
        Assert.Null(missing[0]);
        // The dot in the name is turned into a directory separator before the search.
        Assert.Contains("nope/x.lua", (string)missing[1]!);
        Assert.Contains("nope", Assert.Throws<LuaException>(() => _s.DoString("require 'nope'")).Message);
    }

    [Fact]
    public void NamesCannotLeaveTheSearchRoots()
    {
        Assert.Null(_s.DoString("return loadfile('../secret.txt')")[0]);
        Assert.Null(_s.DoString("return loadfile('/etc/passwd')")[0]);
        Assert.Null(_loader.ReadFile("../secret"));
    }

    [Fact]
    public void BundleModeReadsFromSearchBundles()
    {
        var root = new MemoryBundle();
        root.Assets["Main.lua.bytes"] = "return 'main from bundle'";
        var ui = new MemoryBundle();
        ui.Assets["Panel.lua.bytes"] = "return { name = 'panel from bundle' }";
        _loader.AddSearchBundle("lua", root);
        _loader.AddSearchBundle("lua_game_ui", ui);
        // With beBundle still unset, the disk copy is used even though a matching bundle is
        // registered.
        Assert.Equal("panel from disk", _s.DoString("return require('game.ui.Panel').name")[0]);
        _loader.beBundle = true;
        Assert.Equal("main from bundle", _s.DoFile("Main")[0]);
        // The earlier require left the disk version in package.loaded; without clearing that entry
        // the bundle would not be asked.
        Assert.Equal("panel from bundle", _s.DoString("package.loaded['game.ui.Panel'] = nil return require('game.ui.Panel').name")[0]);
        Assert.Contains("Panel.lua.bytes", ui.Asked);
    }
}
