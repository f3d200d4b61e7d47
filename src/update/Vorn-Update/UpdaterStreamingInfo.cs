using Vorn.Lua;

namespace Vorn.Update;

/// <summary>The packaged-content switch "streaming.txt": "1" lets the content run from the packaged folder.</summary>
[LuaExpose]
public sealed class UpdaterStreamingInfo
{
    public const string FILE_NAME = "streaming.txt";

    public bool supportRun;

    /// <summary>On when the first line of the trimmed text is exactly "1".</summary>
    public void Decode(string? text)
    {
        var lines = UpdaterVersionInfo.Lines(text);
        supportRun = lines.Length > 0 && lines[0] == "1";
    }

    public string Encode() => supportRun ? "1" : "0";

    public void Clear() => supportRun = false;

    public override string ToString() => "supportRun=" + supportRun;
}
