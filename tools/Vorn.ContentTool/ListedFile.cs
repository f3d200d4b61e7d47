namespace Vorn.ContentTool;

/// <summary>One line of the file list "files.txt".</summary>
/// <param name="Name">The file's path relative to the output folder, '/' between folders.</param>
/// <param name="Md5">MD5 of the file's bytes, 32 lower-case hexadecimal digits.</param>
/// <param name="Size">File size in bytes.</param>
public sealed record ListedFile(string Name, string Md5, long Size)
{
    /// <summary>The line as written: <c>name|md5|size</c>.</summary>
    public override string ToString() => Name + "|" + Md5 + "|" + Size.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
