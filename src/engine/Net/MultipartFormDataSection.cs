/*
 * Carries one form field as bytes for WebRequest.SerializeFormSections; each constructor ends in
 * the byte-array one, text being encoded as UTF-8 first.
 */
using System.Text;

namespace Vorn.Engine;

/// <summary>A plain form field of a multipart body.</summary>
public class MultipartFormDataSection : IMultipartFormSection
{
    public MultipartFormDataSection(string? name, byte[] data, string? contentType = null)
    {
        sectionName = name;
        // Keeps the caller's array without copying it, so edits made before serialization change
        // the body.
        sectionData = data ?? throw new ArgumentNullException(nameof(data));
        this.contentType = contentType;
    }

    public MultipartFormDataSection(string? name, string data, string? contentType = null)
        : this(name, Encoding.UTF8.GetBytes(data ?? throw new ArgumentNullException(nameof(data))), contentType) { }

    public MultipartFormDataSection(string data) : this(null, data) { }

    public MultipartFormDataSection(byte[] data) : this(null, data) { }

    public string? sectionName { get; }
    public byte[] sectionData { get; }
    /// <summary>
    /// Null makes the serializer omit the filename attribute.
    /// </summary>
    public string? fileName => null;
    public string? contentType { get; }
}
