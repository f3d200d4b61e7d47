namespace Vorn.ContentTool;

/// <summary>The command line: <c>build &lt;source&gt; &lt;output&gt; [--suffix .ab] [--manifest StreamingAssets]</c>.</summary>
public static class ContentToolMain
{
    public const string Usage = "usage: Vorn.ContentTool build <source-folder> <output-folder> [--suffix .ab] [--manifest StreamingAssets]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length < 3 || args[0] != "build")
        {
            error.WriteLine(Usage);
            return 2;
        }
        string suffix = ContentBuilder.DefaultSuffix, manifest = ContentBuilder.DefaultManifestName;
        for (int i = 3; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) { error.WriteLine(Usage); return 2; }
            switch (args[i])
            {
                case "--suffix": suffix = args[++i]; break;
                case "--manifest": manifest = args[++i]; break;
                default: error.WriteLine($"unknown option '{args[i]}'"); error.WriteLine(Usage); return 2;
            }
        }
        var warnings = new List<string>();
        try
        {
            var built = ContentBuilder.Build(new ContentBuildOptions { SourceFolder = args[1], OutputFolder = args[2], Suffix = suffix, ManifestName = manifest }, warnings);
            foreach (var w in warnings) error.WriteLine("warning: " + w);
            foreach (var b in built)
            {
                var deps = b.Dependencies.Count == 0 ? "" : ", depends on " + string.Join(", ", b.Dependencies);
                output.WriteLine($"wrote {b.Name} ({b.AssetCount} assets, {b.Size} bytes{deps})");
            }
            output.WriteLine($"{built.Count - 1} bundles and the manifest bundle '{manifest}' in {Path.GetFullPath(args[2])}");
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
