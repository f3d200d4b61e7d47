/*
 * Turns a folder tree into bundle files in two phases. BuildContent first plans in memory: it
 * walks the folders, lets AddFile fill one writer and one dependency set per bundle, and checks
 * names and dependencies. Only then does it write, in this order: bundles, manifest, path map,
 * version file, file list, archive. Later files are made from earlier ones, so the order matters.
 * Bad source content raises ContentBuildException during planning, before the output folder is
 * touched.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Engine;

namespace Vorn.ContentTool;

/// <summary>
/// Builds a source content folder into bundle files plus the manifest bundle.
/// <para>
/// Every folder under the source folder that directly holds files is one bundle, named by its path
/// relative to the source folder, in lower case, with '/' between folders and the suffix appended
/// ("UI/Main" gives "ui/main.ab"). How each file becomes assets is told in docs/content-format.md.
/// </para>
/// </summary>
public static class ContentBuilder
{
    public const string DefaultSuffix = ".ab";
    public const string DefaultManifestName = "StreamingAssets";
    public const string BundleSettingsFile = "_bundle.json";
    public const string MetaSuffix = ".meta.json";
    public const string DefaultLanguage = "chs";

    private static readonly JsonSerializerOptions _compact = new() { WriteIndented = false };

    /// <summary>The full bundle name of a logical one: lower case, with the suffix unless it ends with it already.</summary>
    public static string FullName(string bundleName, string suffix)
    {
        // With the suffix ".ab", "\UI\Main\" and "ui/main.AB" both become "ui/main.ab". Folder
        // names and references in JSON both go through here, which is what lets them match.
        var n = bundleName.Replace('\\', '/').Trim('/').ToLowerInvariant();
        return n.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) ? n : n + suffix.ToLowerInvariant();
    }

    /// <summary>Builds every bundle and the manifest; throws <see cref="ContentBuildException"/> on bad source content.</summary>
    public static IReadOnlyList<BuiltBundle> Build(ContentBuildOptions options, IList<string>? warnings = null) =>
        BuildContent(options, warnings).Bundles;

    /// <summary>
    /// Builds the content as a content server serves it: every bundle file and the manifest bundle
    /// wrapped with the options' filler, key and gap, the path map "fm.dat" when bundles are stored
    /// under other names, the version file "version.txt" and the file list "files.txt". Throws
    /// <see cref="ContentBuildException"/> on bad source content or options. Unless turned off, the
    /// whole archive "whole.zip" of all of them is written last.
    /// </summary>
    public static ContentBuildResult BuildContent(ContentBuildOptions options, IList<string>? warnings = null)
    {
        if (options.XorGap < 0) throw new ContentBuildException($"the XOR gap must be 0 or more, not {options.XorGap}");
        if (ServerFiles.IsServerFileName(options.ManifestName))
            throw new ContentBuildException($"the manifest bundle cannot be named '{options.ManifestName}'");
        // Made before any folder is read, so if the version options are refused here nothing has
        // been written yet.
        var versionText = ServerFiles.VersionText(options.Version, options.Language, options.XorGap, options.XorKey, options.FillerLength);
        var source = Path.GetFullPath(options.SourceFolder);
        if (!Directory.Exists(source)) throw new ContentBuildException($"source folder '{options.SourceFolder}' does not exist");
        if (string.IsNullOrEmpty(options.Suffix) || string.IsNullOrEmpty(options.ManifestName))
            throw new ContentBuildException("suffix and manifest name must not be empty");

        // Each plan keeps its bundle's writer in memory until all checks have passed; names maps
        // the full bundle name to its source folder, for the duplicate check and its message.
        var plans = new List<(string Name, AssetBundleWriter Writer, HashSet<string> Deps)>();
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var dir in AllFolders(source))
        {
            // Ordinal order makes the order of the assets independent of how the file system lists
            // them.
            var files = Directory.GetFiles(dir).Where(f => !Path.GetFileName(f).StartsWith('.')).OrderBy(f => f, StringComparer.Ordinal).ToList();
            // A folder holding only subfolders, or only dot files, makes no bundle, but its
            // subfolders are still visited as AllFolders returns them separately.
            if (files.Count == 0) continue;
            var rel = Path.GetRelativePath(source, dir).Replace('\\', '/');
            if (rel == ".")
            {
                foreach (var f in files) warnings?.Add($"skipped '{Path.GetFileName(f)}': files directly in the source folder belong to no bundle");
                continue;
            }
            var name = FullName(rel, options.Suffix);
            if (name.Equals(options.ManifestName, StringComparison.OrdinalIgnoreCase))
                throw new ContentBuildException($"folder '{rel}' would give a bundle named like the manifest bundle");
            // Different folders can meet in one name: "a" and "a.ab" both give "a.ab", as do "UI"
            // and "ui" on a case-sensitive file system.
            if (names.TryGetValue(name, out var other))
                throw new ContentBuildException($"folders '{other}' and '{rel}' both give the bundle name '{name}'");
            names[name] = rel;
            var writer = new AssetBundleWriter(name);
            var deps = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var f in files) AddFile(writer, deps, rel, f, options.Suffix, warnings);
            // A prefab may name its own bundle in a reference; that must not become a dependency
            // of the bundle on itself.
            deps.Remove(name);
            plans.Add((name, writer, deps));
        }

        // Runs only after all folders are planned, because a bundle may depend on one that comes
        // later in the walk. The manifest bundle is not in names, so depending on it fails too.
        foreach (var (name, _, deps) in plans)
            foreach (var d in deps)
                if (!names.ContainsKey(d))
                    throw new ContentBuildException($"bundle '{name}' depends on '{d}', which this build does not make");

        // Names the build writes for itself in the output folder. Case is ignored because names
        // differing only in case would be one file on a case-insensitive file system.
        var reserved = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
        {
            options.ManifestName, ServerFiles.PathMapFileName, ServerFiles.VersionFileName, ServerFiles.FileListFileName,
            ServerFiles.WholeArchiveFileName,
        };
        var stored = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, _, _) in plans)
        {
            // The write loop asks for the stored name again with the same arguments, so StoredName
            // must give the same answer both times for these checks to hold.
            var s = ServerFiles.StoredName(name, options.Suffix, options.StoredNames);
            if (reserved.Contains(s)) throw new ContentBuildException($"bundle '{name}' would be stored as '{s}', a name the content server needs for itself");
            if (stored.TryGetValue(s, out var other)) throw new ContentBuildException($"bundles '{other}' and '{name}' would both be stored as '{s}'");
            stored[s] = name;
        }

        var output = Path.GetFullPath(options.OutputFolder);
        Directory.CreateDirectory(output);
        var built = new List<BuiltBundle>();
        var map = new List<KeyValuePair<string, string>>();
        foreach (var (name, writer, deps) in plans)
        {
            // A HashSet promises no order; sorting gives the bundle, and the manifest built from
            // it, a steady dependency order.
            foreach (var d in deps.OrderBy(d => d, StringComparer.Ordinal)) writer.AddDependency(d);
            var storedName = ServerFiles.StoredName(name, options.Suffix, options.StoredNames);
            var path = Path.Combine(output, storedName);
            // A stored name may contain folders: "ui/main.ab" needs "ui" to exist before the
            // write.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = Wrap(writer.ToArray(), options);
            File.WriteAllBytes(path, bytes);
            // Size is the length after wrapping, so it matches the file on disk and not the bare
            // bundle.
            built.Add(new BuiltBundle(name, path, writer.AssetCount, bytes.Length, writer.Dependencies.ToArray()) { StoredName = storedName });
            if (options.StoredNames != StoredNameMode.Full) map.Add(new(name, storedName));
        }
        // Built while the list still holds only the content bundles, so the manifest does not list
        // itself. It uses full names, not stored ones; the path map links the two.
        var manifest = Wrap(AssetBundleWriter.CreateManifestBundle(options.ManifestName,
            built.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Name, b.Dependencies))), options);
        var manifestPath = Path.Combine(output, options.ManifestName);
        File.WriteAllBytes(manifestPath, manifest);
        built.Add(new BuiltBundle(options.ManifestName, manifestPath, 1, manifest.Length, []));

        string? mapPath = null;
        if (options.StoredNames != StoredNameMode.Full)
        {
            mapPath = Path.Combine(output, ServerFiles.PathMapFileName);
            // The map is wrapped like the bundles, while version.txt and files.txt are written as
            // plain text. VersionText is given the gap, key and filler length that describe the
            // wrapping.
            File.WriteAllBytes(mapPath, Wrap(ServerFiles.PathMapBytes(map), options));
        }
        else if (File.Exists(Path.Combine(output, ServerFiles.PathMapFileName)))
        {
            // The old map is only reported, not deleted, and it is left out of this build's file
            // list.
            warnings?.Add($"'{ServerFiles.PathMapFileName}' in the output folder is left from an earlier build and does not belong to this one");
        }

        var versionPath = Path.Combine(output, ServerFiles.VersionFileName);
        File.WriteAllText(versionPath, versionText, new UTF8Encoding(false));

        // Covers the bundles, the manifest and the path map if there is one (OfType drops the
        // null), but neither version.txt nor files.txt. It must run after those files are written,
        // since List is pointed at the output folder.
        var listed = built.Select(b => b.StoredName).Append(mapPath == null ? null : ServerFiles.PathMapFileName)
            .OfType<string>().OrderBy(n => n, StringComparer.Ordinal).Select(n => ServerFiles.List(output, n)).ToList();
        var listPath = Path.Combine(output, ServerFiles.FileListFileName);
        File.WriteAllText(listPath, ServerFiles.FileListText(listed), new UTF8Encoding(false));

        string? archivePath = Path.Combine(output, ServerFiles.WholeArchiveFileName);
        // Comes last because the archive also holds both server files, which exist only from this
        // point on.
        if (options.WholeArchive) ServerFiles.WriteWholeArchive(output, listed, archivePath);
        else
        {
            if (File.Exists(archivePath))
                warnings?.Add($"'{ServerFiles.WholeArchiveFileName}' in the output folder is left from an earlier build and does not belong to this one");
            archivePath = null;
        }
        return new ContentBuildResult(built, mapPath, map, versionPath, listPath, listed, archivePath);
    }

    private static byte[] Wrap(byte[] bytes, ContentBuildOptions o) => ServerFiles.Wrap(bytes, o.FillerLength, o.XorKey, o.XorGap);

    /// <summary>
    /// Walks depth first, each parent before its children and siblings in ordinal order. A folder
    /// whose name starts with a dot is left out with everything below it.
    /// </summary>
    private static IEnumerable<string> AllFolders(string root)
    {
        yield return root;
        foreach (var d in Directory.GetDirectories(root).Where(d => !Path.GetFileName(d).StartsWith('.')).OrderBy(d => d, StringComparer.Ordinal))
            foreach (var x in AllFolders(d)) yield return x;
    }

    /// <summary>
    /// Sorts one file into the bundle by its lower-cased name, while asset paths keep the case of
    /// the source. The double endings are tested before the switch, which sees only the last
    /// extension and would pack "Hero.prefab.json" as plain text.
    /// </summary>
    private static void AddFile(AssetBundleWriter w, HashSet<string> deps, string bundleRel, string file, string suffix, IList<string>? warnings)
    {
        var fileName = Path.GetFileName(file);
        var lower = fileName.ToLowerInvariant();
        var path = bundleRel + "/" + fileName;
        if (lower == BundleSettingsFile) { ReadSettings(file, deps, suffix); return; }
        // Not an asset of its own: AddImage looks it up beside its image. A meta file without an
        // image is skipped with no warning.
        if (lower.EndsWith(MetaSuffix)) return;

        if (lower.EndsWith(".prefab.json"))
        {
            // "UI/Main/Hero.prefab.json" is stored under the path "UI/Main/Hero.prefab" with the
            // name "Hero"; skeletons and materials follow the same pattern.
            var stem = fileName[..^".prefab.json".Length];
            w.Add(path[..^".json".Length], stem, AssetKind.Prefab, RewriteReferences(file, deps, suffix));
            return;
        }
        if (lower.EndsWith(".skel.json"))
        {
            var stem = fileName[..^".skel.json".Length];
            w.Add(path[..^".json".Length], stem, AssetKind.SkeletonData, RewriteReferences(file, deps, suffix));
            return;
        }
        if (lower.EndsWith(".mat.json"))
        {
            var stem = fileName[..^".mat.json".Length];
            w.Add(path[..^".json".Length], stem, AssetKind.Material, RewriteReferences(file, deps, suffix));
            return;
        }
        // Only the last extension counts: "a.lua.bytes" is packed as bytes and "a.bytes.lua" as
        // text.
        switch (Path.GetExtension(lower))
        {
            case ".png":
            case ".jpg":
            case ".jpeg":
                AddImage(w, path, file);
                return;
            case ".wav":
            case ".ogg":
                w.Add(path, AssetKind.AudioClip, File.ReadAllBytes(file));
                return;
            case ".ttf":
            case ".otf":
                w.Add(path, AssetKind.Font, File.ReadAllBytes(file));
                return;
            case ".bytes":
                w.Add(path, AssetKind.Bytes, File.ReadAllBytes(file));
                return;
            case ".txt":
            case ".xml":
            case ".json":
            case ".csv":
            case ".lua":
            case ".html":
            case ".htm":
            case ".yaml":
                w.Add(path, AssetKind.Text, File.ReadAllBytes(file));
                return;
            default:
                warnings?.Add($"'{path}' has no known extension; packed as raw bytes");
                w.Add(path, AssetKind.Bytes, File.ReadAllBytes(file));
                return;
        }
    }

    /// <summary>
    /// Adds one texture, one or more sprites as the meta data lists them, and an atlas if asked
    /// for. These entries can share a path, so the asset kind is needed to tell them apart.
    /// </summary>
    private static void AddImage(AssetBundleWriter w, string path, string file)
    {
        var stem = AssetBundleWriter.DefaultName(path);
        w.Add(path, stem, AssetKind.Texture, File.ReadAllBytes(file));
        SpriteMeta meta;
        var metaFile = file + MetaSuffix;
        if (!File.Exists(metaFile))
        {
            // Same file with the extension written in another case.
            metaFile = Directory.GetFiles(Path.GetDirectoryName(file)!)
                .FirstOrDefault(f => string.Equals(Path.GetFileName(f), Path.GetFileName(file) + MetaSuffix, StringComparison.OrdinalIgnoreCase)) ?? metaFile;
        }
        if (File.Exists(metaFile))
            meta = SpriteMeta.Parse(File.ReadAllBytes(metaFile), stem, out var error)
                ?? throw new ContentBuildException($"'{metaFile}': {error}");
        else
            meta = SpriteMeta.Default(stem);

        var spritePaths = new List<string>();
        foreach (var s in meta.Sprites)
        {
            // A single sprite named like its image takes the image's own path, "UI/Main/icon.png";
            // otherwise the name is appended, as in "UI/Main/icon.png/left".
            var spritePath = meta.Sprites.Count == 1 && string.Equals(s.Name, stem, StringComparison.OrdinalIgnoreCase) ? path : path + "/" + s.Name;
            var o = new JsonObject
            {
                ["texture"] = path,
                ["pixelsPerUnit"] = meta.PixelsPerUnit,
                ["pivot"] = new JsonArray(s.PivotX, s.PivotY),
                ["border"] = new JsonArray(s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop),
            };
            if (s.Rect != null) o["rect"] = new JsonArray(s.Rect[0], s.Rect[1], s.Rect[2], s.Rect[3]);
            w.Add(spritePath, s.Name, AssetKind.Sprite, Encoding.UTF8.GetBytes(o.ToJsonString(_compact)));
            spritePaths.Add(spritePath);
        }
        if (meta.Atlas)
        {
            // Needs the finished list of sprite paths, so it follows the loop. The atlas holds
            // only paths and no image data.
            var o = new JsonObject { ["sprites"] = new JsonArray([.. spritePaths.Select(p => (JsonNode)JsonValue.Create(p)!)]) };
            w.Add(path, stem, AssetKind.SpriteAtlas, Encoding.UTF8.GetBytes(o.ToJsonString(_compact)));
        }
    }

    private static void ReadSettings(string file, HashSet<string> deps, string suffix)
    {
        var node = ParseJson(file);
        if (node is not JsonObject o) throw new ContentBuildException($"'{file}': bundle settings must be a JSON object");
        // A missing or null "dependencies" entry passes as no dependencies; anything else that is
        // not a list is an error.
        if (o["dependencies"] is JsonNode d)
        {
            if (d is not JsonArray list) throw new ContentBuildException($"'{file}': \"dependencies\" must be a list of bundle names");
            foreach (var x in list)
            {
                if (x is not JsonValue v || !v.TryGetValue<string>(out var s) || string.IsNullOrWhiteSpace(s))
                    throw new ContentBuildException($"'{file}': every dependency must be a bundle name");
                deps.Add(FullName(s, suffix));
            }
        }
    }

    /// <summary>Rewrites every <c>"bundle"</c> reference to the full bundle name and records it as a dependency.</summary>
    private static byte[] RewriteReferences(string file, HashSet<string> deps, string suffix)
    {
        // The bundle gets the JSON written out again in compact form, not the file's own bytes, so
        // comments and layout are lost.
        var node = ParseJson(file);
        Walk(node);
        return Encoding.UTF8.GetBytes(node!.ToJsonString(_compact));

        void Walk(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o:
                    // Only a plain value is taken as a reference: "UI/Common" becomes
                    // "ui/common.ab" and is recorded. An object or list under "bundle" is just
                    // walked like other children, and null is ignored.
                    if (o["bundle"] is JsonValue v)
                    {
                        if (!v.TryGetValue<string>(out var b) || string.IsNullOrWhiteSpace(b))
                            throw new ContentBuildException($"'{file}': a \"bundle\" reference must name a bundle");
                        var full = FullName(b, suffix);
                        o["bundle"] = full;
                        deps.Add(full);
                    }
                    foreach (var (_, child) in o.ToList()) Walk(child);
                    break;
                case JsonArray a:
                    foreach (var child in a) Walk(child);
                    break;
            }
        }
    }

    private static JsonNode? ParseJson(string file)
    {
        try
        {
            // Parse returns null for the literal null, which gives the "empty JSON" error; a file
            // with no content raises JsonException and is reported as not valid. MaxDepth also
            // limits how deep the recursive Walk can go.
            return JsonNode.Parse(File.ReadAllBytes(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 })
                ?? throw new ContentBuildException($"'{file}': empty JSON");
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"'{file}': not valid JSON: {e.Message}");
        }
    }
}
