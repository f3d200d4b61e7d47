namespace Vorn.ContentTool;

/// <summary>A source file or folder the builder cannot turn into a bundle.</summary>
public sealed class ContentBuildException(string message) : Exception(message);
