using System.Reflection;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>
/// Loads LuaJIT with global symbol visibility, so that the system's Lua C modules (which leave
/// their <c>lua_*</c> symbols to the host) resolve against it, and finds the C module folder.
/// </summary>
public static class LuaNativeLibrary
{
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;
    private static readonly object _gate = new();
    private static IntPtr _handle;
    private static string? _error;
    private static bool _resolverSet;

    /// <summary>The Debian package that carries the library.</summary>
    public const string PackageName = "libluajit-5.1-2";

    [DllImport("libc", EntryPoint = "dlopen")] private static extern IntPtr dlopen_c(string file, int mode);
    [DllImport("libdl.so.2", EntryPoint = "dlopen")] private static extern IntPtr dlopen_dl(string file, int mode);
    [DllImport("libc", EntryPoint = "dlsym")] private static extern IntPtr dlsym_c(IntPtr handle, string name);
    [DllImport("libdl.so.2", EntryPoint = "dlsym")] private static extern IntPtr dlsym_dl(IntPtr handle, string name);

    private static bool _useDl;

    internal static IntPtr DlOpen(string file, int mode)
    {
        if (!_useDl)
        {
            try { return dlopen_c(file, mode); }
            catch (EntryPointNotFoundException) { _useDl = true; }
            catch (DllNotFoundException) { _useDl = true; }
        }
        return dlopen_dl(file, mode);
    }

    internal static IntPtr DlSym(IntPtr handle, string name) => _useDl ? dlsym_dl(handle, name) : dlsym_c(handle, name);

    /// <summary>True when the library is loaded (or could be now).</summary>
    public static bool IsAvailable
    {
        get { try { EnsureLoaded(); return true; } catch (DllNotFoundException) { return false; } }
    }

    /// <summary>Loads the library once; throws <see cref="DllNotFoundException"/> naming the package when absent.</summary>
    public static void EnsureLoaded()
    {
        lock (_gate)
        {
            if (_handle != IntPtr.Zero) return;
            if (_error != null) throw new DllNotFoundException(_error);
            IntPtr h = IntPtr.Zero;
            try { h = DlOpen(LuaDll.Lib, RTLD_NOW | RTLD_GLOBAL); } catch (Exception) { h = IntPtr.Zero; }
            if (h == IntPtr.Zero)
            {
                _error = $"the native script library {LuaDll.Lib} could not be loaded; install the package {PackageName}";
                throw new DllNotFoundException(_error);
            }
            _handle = h;
            if (!_resolverSet)
            {
                _resolverSet = true;
                NativeLibrary.SetDllImportResolver(typeof(LuaNativeLibrary).Assembly, Resolve);
            }
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == LuaDll.Lib ? _handle : IntPtr.Zero;

    private static string? _moduleFolder;
    private static bool _moduleFolderSearched;

    /// <summary>The folder of the Lua 5.1 C modules (e.g. /usr/lib/&lt;multiarch&gt;/lua/5.1), or null.</summary>
    public static string? CModuleFolder
    {
        get
        {
            lock (_gate)
            {
                if (_moduleFolderSearched) return _moduleFolder;
                _moduleFolderSearched = true;
                _moduleFolder = FindModuleFolder();
                return _moduleFolder;
            }
        }
    }

    private static string? FindModuleFolder()
    {
        var candidates = new List<string>();
        try
        {
            // The folder next to the loaded library is the multiarch one of this machine.
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int at = line.IndexOf('/');
                if (at < 0 || !line.Contains("libluajit-5.1.so", StringComparison.Ordinal)) continue;
                var dir = Path.GetDirectoryName(line[at..].Trim());
                if (dir != null) candidates.Add(Path.Combine(dir, "lua", "5.1"));
                break;
            }
        }
        catch (Exception) { /* no /proc: fall back to the usual folders */ }
        try
        {
            foreach (var d in Directory.EnumerateDirectories("/usr/lib"))
                candidates.Add(Path.Combine(d, "lua", "5.1"));
        }
        catch (Exception) { }
        candidates.Add("/usr/local/lib/lua/5.1");
        candidates.Add("/usr/lib/lua/5.1");
        foreach (var c in candidates)
            if (Directory.Exists(c)) return c;
        return null;
    }

    /// <summary>Finds an entry point of a C module in the module folder, e.g. ("socket/core.so", "luaopen_socket_core").</summary>
    internal static IntPtr FindModuleEntry(string relativeFile, string symbol)
    {
        var folder = CModuleFolder;
        if (folder == null) return IntPtr.Zero;
        var file = Path.Combine(folder, relativeFile);
        if (!File.Exists(file)) return IntPtr.Zero;
        var h = DlOpen(file, RTLD_NOW);
        return h == IntPtr.Zero ? IntPtr.Zero : DlSym(h, symbol);
    }
}
