namespace Vorn.Engine;

/// <summary>One part of a multipart form body.</summary>
public interface IMultipartFormSection
{
    /// <summary>The field name; null or empty sends a part without a name.</summary>
    string? sectionName { get; }

    /// <summary>The part's bytes.</summary>
    byte[] sectionData { get; }

    /// <summary>A file name for file parts; null for plain fields.</summary>
    string? fileName { get; }

    /// <summary>The part's Content-Type; null sends none.</summary>
    string? contentType { get; }
}
