/*
 * Parses the build command line, hands the settings to ContentBuilder.BuildContent and reports
 * what was written. Run takes the two folders by position, then reads options as name and value
 * pairs over preset defaults, and starts the build only once every pair has been accepted. Results
 * go to the output writer; warnings, errors and the usage text after a bad command line go to the
 * error writer. The exit code is 0 for success or help, 1 for a failed build and 2 for a bad
 * command line.
 */
using System.Globalization;

namespace Vorn.ContentTool;

/// <summary>
/// The command line: <c>build &lt;source&gt; &lt;output&gt;</c> with the options of <see cref="Usage"/>.
/// </summary>
public static class ContentToolMain
{
    /// <summary>
    /// The defaults quoted here are plain text, so a change to the starting values in Run must be
    /// repeated by hand.
    /// </summary>
    public const string Usage =
        "usage: Vorn.ContentTool build <source-folder> <output-folder> [--suffix .ab] [--manifest StreamingAssets]\n" +
        "       [--filler F] [--key K] [--gap S] [--names full|hashed|flat] [--version 1] [--lang chs]\n" +
        "       [--whole 1]\n" +
        "  --filler F  filler bytes at each end of every bundle file and of fm.dat (0-255, default 0)\n" +
        "  --key K     XOR key of the file bodies (0-255, default 0 = no XOR)\n" +
        "  --gap S     XOR gap: every (S+1)-th byte between head and tail is XOR-ed (0 or more, default 0)\n" +
        "  --names     store bundles under their full names, the MD5 of them, or flat names; hashed and flat write fm.dat\n" +
        "  --version   content version written to version.txt; --lang its language code\n" +
        "  --whole     1 (default) also writes whole.zip, the archive of every listed file, files.txt and version.txt; 0 skips it\n" +
        "  --help, -h  print this and exit";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The pattern covers all three words and is tested only when an argument exists; an empty
        // command line falls through to the usage error below.
        if (args.Length > 0 && args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (args.Length < 3 || args[0] != "build")
        {
            error.WriteLine(Usage);
            return 2;
        }
        // These values stand for any option left out; a repeated option overwrites the earlier
        // value, so the last one wins.
        string suffix = ContentBuilder.DefaultSuffix, manifest = ContentBuilder.DefaultManifestName, lang = ContentBuilder.DefaultLanguage;
        byte filler = 0, key = 0;
        int gap = 0;
        double version = 1;
        var names = StoredNameMode.Full;
        bool whole = true;
        for (int i = 3; i < args.Length; i++)
        {
            // An option at the very end has no value to read, so it is refused before its name is
            // even looked at.
            if (i + 1 >= args.Length) { error.WriteLine(Usage); return 2; }
            var option = args[i];
            var value = args[++i];
            bool ok = true;
            switch (option)
            {
                case "--suffix": suffix = value; break;
                case "--manifest": manifest = value; break;
                // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail, and "256"
                // fails because it overflows a byte.
                case "--filler": ok = byte.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out filler); break;
                case "--key": ok = byte.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out key); break;
                case "--gap": ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out gap); break;
                // The invariant culture makes "1.5" parse alike under every locale; signs,
                // exponents and zero are refused.
                case "--version": ok = double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out version) && version > 0; break;
                case "--lang": lang = value; break;
                case "--whole":
                    ok = value is "0" or "1";
                    whole = value == "1";
                    break;
                case "--names":
                    ok = value is "full" or "hashed" or "flat";
                    // A bad word also lands on Full here, but the check after the switch returns
                    // before it can be used.
                    names = value switch { "hashed" => StoredNameMode.Hashed, "flat" => StoredNameMode.Flat, _ => StoredNameMode.Full };
                    break;
                default: error.WriteLine($"unknown option '{option}'"); error.WriteLine(Usage); return 2;
            }
            if (!ok)
            {
                error.WriteLine($"bad value '{value}' for {option}");
                error.WriteLine(Usage);
                return 2;
            }
        }
        // Declared outside the try block so that the catch block can still print warnings
        // collected before a failure.
        var warnings = new List<string>();
        try
        {
            var result = ContentBuilder.BuildContent(new ContentBuildOptions
            {
                SourceFolder = args[1], OutputFolder = args[2], Suffix = suffix, ManifestName = manifest,
                FillerLength = filler, XorKey = key, XorGap = gap, StoredNames = names, Version = version, Language = lang,
                WholeArchive = whole,
            }, warnings);
            foreach (var w in warnings) error.WriteLine("warning: " + w);
            foreach (var b in result.Bundles)
            {
                var deps = b.Dependencies.Count == 0 ? "" : ", depends on " + string.Join(", ", b.Dependencies);
                var stored = b.StoredName == b.Name ? "" : " as " + b.StoredName;
                output.WriteLine($"wrote {b.Name}{stored} ({b.AssetCount} assets, {b.Size} bytes{deps})");
            }
            if (result.PathMapFile != null)
                output.WriteLine($"wrote {ServerFiles.PathMapFileName} ({result.PathMap.Count} entries, {new FileInfo(result.PathMapFile).Length} bytes)");
            // Formatted with the invariant culture because version is a double, which would
            // otherwise print as "1,5" under some locales.
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "wrote {0} (version {1}, language {2}, filler {3}, key {4}, gap {5})",
                ServerFiles.VersionFileName, version, lang, filler, key, gap));
            output.WriteLine($"wrote {ServerFiles.FileListFileName} ({result.Files.Count} files)");
            // The 2 added entries are the file list and the version file, which WriteWholeArchive
            // appends after the listed files.
            if (result.WholeArchiveFile != null)
                output.WriteLine($"wrote {ServerFiles.WholeArchiveFileName} ({result.Files.Count + 2} entries, {new FileInfo(result.WholeArchiveFile).Length} bytes)");
            // The gap is left out of this test because ServerFiles.Wrap uses it only when the key
            // is not 0.
            var wrap = filler == 0 && key == 0 ? "unwrapped" : "wrapped";
            // The manifest bundle is counted in Bundles, so one is subtracted: 5 results print as
            // 4 bundles and the manifest.
            output.WriteLine($"{result.Bundles.Count - 1} bundles and the manifest bundle '{manifest}', {wrap}, in {Path.GetFullPath(args[2])}");
            return 0;
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
        {
            foreach (var w in warnings) error.WriteLine("warning: " + w);
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
