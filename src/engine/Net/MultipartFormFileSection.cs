/*
 * Carries one file as bytes for WebRequest.SerializeFormSections; each constructor ends in the
 * first, which fills in a null or empty name, file name or type.
 */
using System.Text;

namespace Vorn.Engine;

/// <summary>A file part of a multipart body.</summary>
public class MultipartFormFileSection : IMultipartFormSection
{
    public MultipartFormFileSection(string? name, byte[] data, string? fileName, string? contentType)
    {
        sectionName = string.IsNullOrEmpty(name) ? "file" : name;
        sectionData = data ?? throw new ArgumentNullException(nameof(data));
        this.fileName = string.IsNullOrEmpty(fileName) ? "file.dat" : fileName;
        this.contentType = string.IsNullOrEmpty(contentType) ? "application/octet-stream" : contentType;
    }

    public MultipartFormFileSection(byte[] data) : this(null, data, null, null) { }

    /// <summary>
    /// The string is the file name here, not the field name, which falls back to "file".
    /// </summary>
    public MultipartFormFileSection(string fileName, byte[] data) : this(null, data, fileName, null) { }

    /// <summary>
    /// A null encoding means UTF-8, and the charset names the encoding used for the bytes:
    /// Encoding.Latin1 gives "text/plain; charset=iso-8859-1".
    /// </summary>
    public MultipartFormFileSection(string? name, string data, Encoding? encoding, string? fileName)
        : this(name, (encoding ?? Encoding.UTF8).GetBytes(data ?? throw new ArgumentNullException(nameof(data))), fileName,
            "text/plain; charset=" + (encoding ?? Encoding.UTF8).WebName) { }

    public string? sectionName { get; }
    public byte[] sectionData { get; }
    public string? fileName { get; }
    public string? contentType { get; }
}
