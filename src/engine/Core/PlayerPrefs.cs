/*
 * Loads the store lazily and keeps it in memory under one lock. The key methods go through Store,
 * which reads the file on first use and again when the data folder has changed, first writing
 * unsaved changes to the old file. Setters and deletions mark the store dirty, and a successful
 * write clears the mark. WriteFile and Load must agree on the format: one JSON object per key,
 * holding its value as "s", "i" or "f". File access happens inside the lock, so other threads wait
 * for it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The player's persistent key-value store of strings, integers and floats, kept in the file
/// "playerprefs.json" in <see cref="Application.persistentDataPath"/>. Changes live in memory
/// until <see cref="Save"/> (also run when the application quits), which writes a temporary file
/// and renames it over the old one. A file that cannot be read is moved aside (".corrupt"
/// suffix with a time stamp), logged, and the store starts empty. Safe to use from any thread.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "playerprefs.json";

    private enum Kind { String, Int, Float }

    /// <summary>
    /// Only the value that matches Kind has meaning. Kinds are not converted: GetFloat on a key
    /// stored by SetInt returns the default.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string? S, int I, float F);

    private static readonly object _gate = new();
    /// <summary>
    /// Null until the first use and again after Reset.
    /// </summary>
    private static Dictionary<string, Entry>? _entries;
    /// <summary>
    /// The file the entries belong to. Save writes here, and Store compares it with FilePath to
    /// notice a changed folder.
    /// </summary>
    private static string? _loadedFrom;
    /// <summary>
    /// True while memory holds changes that have not reached the file.
    /// </summary>
    private static bool _dirty;
    /// <summary>
    /// Reset leaves this set, so the quit handler is subscribed only once.
    /// </summary>
    private static bool _quitHooked;

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>
    /// A null value is stored as an empty string. Setting a key replaces its earlier entry,
    /// whatever kind that was.
    /// </summary>
    public static void SetString(string key, string value)
    {
        if (!ValidKey(key)) return;
        lock (_gate) { Store()[key] = new Entry(Kind.String, value ?? string.Empty, 0, 0); _dirty = true; }
    }

    public static void SetInt(string key, int value)
    {
        if (!ValidKey(key)) return;
        lock (_gate) { Store()[key] = new Entry(Kind.Int, null, value, 0); _dirty = true; }
    }

    public static void SetFloat(string key, float value)
    {
        if (!ValidKey(key)) return;
        lock (_gate) { Store()[key] = new Entry(Kind.Float, null, 0, value); _dirty = true; }
    }

    /// <summary>The string stored under <paramref name="key"/>; <paramref name="defaultValue"/> when there is none or it is not a string.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        if (!ValidKey(key)) return defaultValue;
        lock (_gate) return Store().TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!ValidKey(key)) return defaultValue;
        lock (_gate) return Store().TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!ValidKey(key)) return defaultValue;
        lock (_gate) return Store().TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public static bool HasKey(string key)
    {
        if (!ValidKey(key)) return false;
        lock (_gate) return Store().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        if (!ValidKey(key)) return;
        // Deleting a missing key changes nothing and so does not cause a write on quit.
        lock (_gate) { if (Store().Remove(key)) _dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (_gate) { Store().Clear(); _dirty = true; }
    }

    /// <summary>Writes the store to its file (temporary file, then rename). Failures are logged; the data stays in memory.</summary>
    public static void Save()
    {
        lock (_gate)
        {
            // Store runs first because it sets _loadedFrom. The file is written even when nothing
            // changed; after a failure the dirty mark stays, so quitting tries again.
            var entries = Store();
            if (WriteFile(entries, _loadedFrom!)) _dirty = false;
        }
    }

    /// <summary>
    /// Returns false after logging a failure, leaving the dirty mark to the caller. The temporary
    /// file sits beside the target, so the final move is a rename within one folder.
    /// </summary>
    private static bool WriteFile(Dictionary<string, Entry> entries, string path)
    {
        {
            var tmp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // FileMode.Create also overwrites a temporary file left by an interrupted save.
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    {
                        w.WriteStartObject();
                        // Ordinal order makes the output independent of the order in which keys
                        // were set.
                        foreach (var (k, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
                        {
                            w.WriteStartObject(k);
                            switch (e.Kind)
                            {
                                case Kind.String: w.WriteString("s", e.S); break;
                                case Kind.Int: w.WriteNumber("i", e.I); break;
                                default:
                                    // JSON has no number for NaN or the infinities, so they are
                                    // written as text, which ReadFloat parses back.
                                    if (float.IsFinite(e.F)) w.WriteNumber("f", e.F);
                                    else w.WriteString("f", e.F.ToString(CultureInfo.InvariantCulture));
                                    break;
                            }
                            w.WriteEndObject();
                        }
                        w.WriteEndObject();
                    }
                    // The writer is disposed by now, so its buffer has reached the stream;
                    // Flush(true) then pushes the data to disk before the rename. Without it a
                    // power cut could leave the real name on an incomplete file.
                    fs.Flush(true);
                }
                File.Move(tmp, path, overwrite: true);
                return true;
            }
            catch (Exception e)
            {
                Debug.LogError("PlayerPrefs could not be saved to " + path + ": " + e.Message);
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch { }
                return false;
            }
        }
    }

    private static bool ValidKey(string key)
    {
        // Only null is refused, with a logged error; an empty key is accepted.
        if (key is not null) return true;
        Debug.LogError("PlayerPrefs: the key is null");
        return false;
    }

    /// <summary>The in-memory store, loaded from the current data folder on first use (or after the folder changed).</summary>
    private static Dictionary<string, Entry> Store()
    {
        // Callers hold _gate. The path is worked out on each call, which is how a changed data
        // folder is noticed.
        var path = FilePath;
        if (_entries is not null && _loadedFrom == path) return _entries;
        // The folder has changed: unsaved entries belong to the old file and are written there
        // before the new one replaces them in memory.
        if (_entries is not null && _dirty && _loadedFrom is not null) WriteFile(_entries, _loadedFrom);
        _entries = Load(path);
        _loadedFrom = path;
        _dirty = false;
        HookQuit();
        return _entries;
    }

    private static void HookQuit()
    {
        if (_quitHooked) return;
        _quitHooked = true;
        Application.quitting += () =>
        {
            // Save takes the same lock again, which works because a C# lock can be re-entered by
            // the thread that holds it.
            lock (_gate) { if (_entries is not null && _dirty) Save(); }
        };
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        // Ordinal comparison makes keys case-sensitive.
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // A missing file is the normal first start, so nothing is logged.
        if (!File.Exists(path)) return result;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // One malformed entry rejects the whole file: the exception leads to the handler
                // below, which discards what was read so far.
                if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException("entry '" + p.Name + "' is not an object");
                // The first matching property decides the kind, in the order s, i, f. An "i" of
                // 3000000000 does not fit an int, so without an "f" the entry counts as having no
                // value.
                if (p.Value.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String)
                    result[p.Name] = new Entry(Kind.String, s.GetString(), 0, 0);
                else if (p.Value.TryGetProperty("i", out var i) && i.TryGetInt32(out var iv))
                    result[p.Name] = new Entry(Kind.Int, null, iv, 0);
                else if (p.Value.TryGetProperty("f", out var f) && ReadFloat(f, out var fv))
                    result[p.Name] = new Entry(Kind.Float, null, 0, fv);
                else throw new FormatException("entry '" + p.Name + "' has no value");
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            // Bad content lands here. Moving the file away keeps the next Save from overwriting
            // it. The stamp has a resolution of one second, so a name already taken gets -1, -2
            // and so on.
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            for (int n = 1; File.Exists(aside) && n < 1000; n++)
                aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n;
            try { File.Move(path, aside, overwrite: false); }
            catch (Exception moveError) { Debug.LogError("PlayerPrefs could not move the unreadable file aside: " + moveError.Message); }
            Debug.LogError("PlayerPrefs file " + path + " could not be read (" + e.Message + "); it was kept as " + aside + " and the store starts empty");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        catch (Exception e)
        {
            // Other failures, such as denied access, say nothing about the content, so the file
            // stays where it is.
            Debug.LogError("PlayerPrefs file " + path + " could not be read: " + e.Message + "; the store starts empty");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    private static bool ReadFloat(JsonElement f, out float value)
    {
        if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out value)) return true;
        // Reads the text form that WriteFile uses for non-finite values; the invariant culture has
        // to match on both sides.
        if (f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        value = 0;
        return false;
    }

    /// <summary>Drops the in-memory store without saving (a fresh loop); the next use reads the file again.</summary>
    internal static void Reset()
    {
        lock (_gate)
        {
            _entries = null;
            _loadedFrom = null;
            _dirty = false;
        }
    }
}
