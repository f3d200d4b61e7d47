using System.Xml;

namespace Vorn;

/// <summary>Small XML document operations for scripts.</summary>
[Vorn.Lua.LuaExpose]
public static class XmlUtils
{
    /// <summary>A document parsed from <paramref name="text"/>; none for a missing or empty text. Text that is not well-formed raises the reader's error.</summary>
    public static XmlDocument? CreateXml(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        doc.Load(reader);
        return doc;
    }

    /// <summary>The child nodes of the document's child at <paramref name="index"/> (none when out of range).</summary>
    public static XmlNodeList? GetNodeList(XmlDocument xmlDoc, int index)
    {
        var nodes = xmlDoc?.ChildNodes;
        return nodes == null || index < 0 || index >= nodes.Count ? null : nodes[index]!.ChildNodes;
    }

    /// <summary>The child nodes of the list's node at <paramref name="index"/> (none when out of range).</summary>
    public static XmlNodeList? GetNodeList(XmlNodeList xmlNode, int index) => GetNode(xmlNode, index)?.ChildNodes;

    /// <summary>The node's child nodes.</summary>
    public static XmlNodeList? GetNodeList(XmlNode node) => node?.ChildNodes;

    /// <summary>The list's node at <paramref name="index"/>, or none when out of range.</summary>
    public static XmlNode? GetNode(XmlNodeList xmlNode, int index) =>
        xmlNode == null || index < 0 || index >= xmlNode.Count ? null : xmlNode[index];

    /// <summary>The attribute's text, or none when the node has no such attribute.</summary>
    public static string? GetNodeAttributeValue(XmlNode node, string attribute) => node?.Attributes?[attribute]?.Value;

    public static bool CheckHaveNodeAttribute(XmlNode node, string attribute) => node?.Attributes?[attribute] != null;
}
