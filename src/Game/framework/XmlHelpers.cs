using System.Globalization;
using System.Numerics;
using System.Xml;
using RailStrike.Engine;

namespace Talmor;

/// <summary>One element as the small XML reader gives it: a tag, its attributes and its child elements in order.</summary>
public sealed class SmallXmlElement(string tag)
{
    public string Tag { get; } = tag;
    public Dictionary<string, string> Attributes { get; } = new(StringComparer.Ordinal);
    public List<SmallXmlElement> Children { get; } = new();
    /// <summary>The element's own text, without that of its children.</summary>
    public string Text { get; internal set; } = "";
}

/// <summary>
/// A small XML reader over <see cref="XmlReader"/>: it keeps elements, attributes and text. Documents with
/// a DTD are refused (no entity of any kind is expanded and nothing outside the text is ever read).
/// </summary>
public class SmallXmlParser
{
    SmallXmlElement? root;

    /// <summary>Reads the text; false (logged, no root) when it is not a well-formed XML document or carries a DTD.</summary>
    public bool LoadXml(string xml)
    {
        root = null;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            var open = new Stack<SmallXmlElement>();
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                        var e = new SmallXmlElement(reader.Name);
                        var empty = reader.IsEmptyElement;
                        while (reader.MoveToNextAttribute()) e.Attributes[reader.Name] = reader.Value;
                        if (open.Count > 0) open.Peek().Children.Add(e);
                        else root = e;
                        if (!empty) open.Push(e);
                        break;
                    case XmlNodeType.EndElement:
                        open.Pop();
                        break;
                    case XmlNodeType.Text:
                    case XmlNodeType.CDATA:
                        if (open.Count > 0) open.Peek().Text += reader.Value;
                        break;
                }
            }
            return root != null;
        }
        catch (XmlException e)
        {
            root = null;
            Log.Error("XML text could not be read: " + e.Message);
            return false;
        }
    }

    /// <summary>The root element of the last text read, or null.</summary>
    public SmallXmlElement? ToXml() => root;
}

/// <summary>The parser the XML helpers read with.</summary>
public sealed class XMLParser : SmallXmlParser
{
    public bool Parse(string xml) => LoadXml(xml);
}

/// <summary>An ordered list of elements.</summary>
public sealed class XMLNodeList : List<SmallXmlElement> { }

/// <summary>Typed attribute readers over the small reader's elements and vector writers into an <see cref="XmlElement"/>.</summary>
public static class XMLTool
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string ToString(byte[] bytes) => StringUtil.GetStringWithoutBOM(bytes);

    public static SmallXmlElement? SelectSingleNode(SmallXmlElement? node, string? tag)
    {
        if (node == null || string.IsNullOrEmpty(tag)) return null;
        return node.Children.FirstOrDefault(c => c.Tag == tag);
    }

    public static string Attribute(SmallXmlElement? node, string? name) => Attribute(node, name, "");

    /// <summary>The attribute's text, or the default when it is missing (an empty attribute comes back empty).</summary>
    public static string Attribute(SmallXmlElement? node, string? name, string defaultValue)
    {
        if (node == null || string.IsNullOrEmpty(name)) return defaultValue;
        return node.Attributes.TryGetValue(name, out var v) ? v : defaultValue;
    }

    public static bool HasAttribute(SmallXmlElement? node, string? name) => Text(node, name) != null;

    public static int GetIntAttribute(SmallXmlElement? node, string? name, int defaultValue) =>
        Text(node, name) is { } t ? ParseInt(t, defaultValue) : defaultValue;

    /// <summary>An integer as written; a decimal number gives that number times 100, cut toward zero (1.5 → 150).</summary>
    public static int ParseInt(string? text, int defaultValue)
    {
        if (string.IsNullOrEmpty(text)) return defaultValue;
        if (int.TryParse(text, NumberStyles.Integer, Inv, out var i)) return i;
        if (decimal.TryParse(text, NumberStyles.Float, Inv, out var d))
        {
            var scaled = decimal.Truncate(d * 100m);
            if (scaled >= int.MinValue && scaled <= int.MaxValue) return (int)scaled;
        }
        return defaultValue;
    }

    public static float GetFloatAttribute(SmallXmlElement? node, string? name, float defaultValue) =>
        Text(node, name) is { } t ? ParseFloat(t, defaultValue) : defaultValue;

    public static float ParseFloat(string? text, float defaultValue) =>
        float.TryParse(text, NumberStyles.Float, Inv, out var f) ? f : defaultValue;

    public static string GetStringAttribute(SmallXmlElement? node, string? name, string defaultValue) =>
        Text(node, name) ?? defaultValue;

    /// <summary>"x,y,z" as a vector (a part that is no number reads 0); any other count of parts gives the default.</summary>
    public static Vector3 GetVector3Attribute(SmallXmlElement? node, string? name, Vector3 defaultValue)
    {
        if (Text(node, name) is not { } t) return defaultValue;
        var parts = t.Split(',');
        if (parts.Length != 3) return defaultValue;
        return new Vector3(ParseFloat(parts[0], 0f), ParseFloat(parts[1], 0f), ParseFloat(parts[2], 0f));
    }

    /// <summary>"x,y" as (x, y, 0); otherwise (default x, default y, 0).</summary>
    public static Vector3 GetVector2Attribute(SmallXmlElement? node, string? name, Vector2 defaultValue)
    {
        var fallback = new Vector3(defaultValue.X, defaultValue.Y, 0f);
        if (Text(node, name) is not { } t) return fallback;
        var parts = t.Split(',');
        if (parts.Length != 2) return fallback;
        return new Vector3(ParseFloat(parts[0], 0f), ParseFloat(parts[1], 0f), 0f);
    }

    public static bool GetBoolAttribute(SmallXmlElement? node, string? name, bool defaultValue) =>
        Text(node, name) is { } t ? ParseBool(t, defaultValue) : defaultValue;

    public static bool ParseBool(string? text, bool defaultValue) =>
        bool.TryParse(text, out var b) ? b : defaultValue;

    /// <summary>The value of <typeparamref name="T"/> named exactly by the attribute; a text that names none throws.</summary>
    public static T GetEnumAttribute<T>(SmallXmlElement? node, string? name, T defaultValue) where T : struct, Enum
    {
        if (Text(node, name) is not { } t) return defaultValue;
        if (Enum.GetNames<T>().Contains(t, StringComparer.Ordinal)) return Enum.Parse<T>(t, ignoreCase: false);
        throw new ArgumentException($"\"{t}\" names no value of {typeof(T).Name}", nameof(name));
    }

    /// <summary>The direct children with the tag, in order; null when the element is missing or has no children.</summary>
    public static XMLNodeList? GetNodeList(SmallXmlElement? node, string? tag)
    {
        if (node == null || node.Children.Count == 0) return null;
        var list = new XMLNodeList();
        list.AddRange(node.Children.Where(c => c.Tag == tag));
        return list;
    }

    public static bool ContainsKey(SmallXmlElement? node, string? key) =>
        node != null && key != null && (node.Attributes.ContainsKey(key) || node.Children.Any(c => c.Tag == key));

    public static XmlElement? SetAttributeVector3(XmlElement? node, string? key, Vector3 value)
    {
        if (node == null || string.IsNullOrEmpty(key)) return node;
        node.SetAttribute(key, string.Join(",", value.X.ToString(Inv), value.Y.ToString(Inv), value.Z.ToString(Inv)));
        return node;
    }

    public static XmlElement? SetAttributeVector2(XmlElement? node, string? key, Vector2 value)
    {
        if (node == null || string.IsNullOrEmpty(key)) return node;
        node.SetAttribute(key, string.Join(",", value.X.ToString(Inv), value.Y.ToString(Inv)));
        return node;
    }

    public static int ParseObjInt(object? value, int defaultValue) =>
        value == null ? defaultValue : ParseInt(Convert.ToString(value, Inv), defaultValue);

    public static byte ParseByte(string? text, byte defaultValue) =>
        byte.TryParse(text, NumberStyles.Integer, Inv, out var b) ? b : defaultValue;

    public static long ParseLong(string? text, long defaultValue) =>
        long.TryParse(text, NumberStyles.Integer, Inv, out var l) ? l : defaultValue;

    /// <summary>The attribute's text when the element, the name and a non-empty attribute are all there.</summary>
    static string? Text(SmallXmlElement? node, string? name)
    {
        if (node == null || string.IsNullOrEmpty(name)) return null;
        return node.Attributes.TryGetValue(name, out var v) && v.Length > 0 ? v : null;
    }
}
