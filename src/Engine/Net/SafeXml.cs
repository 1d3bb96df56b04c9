using System.Xml;

namespace DeepStrike.Engine.Net;

/// <summary>
/// The XML reader for documents from outside: no DTDs (so no entity expansion), no resolver (so
/// nothing outside the text is ever read) and a cap on the document's size. Elements are then picked
/// by path with <see cref="XmlNode.SelectSingleNode(string)"/>.
/// </summary>
public static class SafeXml
{
    /// <summary>Largest document accepted, in characters.</summary>
    public const int DefaultMaxCharacters = 256 * 1024;

    public static bool TryParse(string? text, out XmlDocument document, out string error, int maxCharacters = DefaultMaxCharacters)
    {
        document = new XmlDocument { XmlResolver = null };
        error = "";
        if (string.IsNullOrEmpty(text))
        {
            error = "the document is empty";
            return false;
        }
        if (text.Length > maxCharacters)
        {
            error = $"the document has {text.Length} characters; the limit is {maxCharacters}";
            return false;
        }
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = maxCharacters,
            MaxCharactersFromEntities = 4096,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            document.Load(reader);
            return true;
        }
        catch (XmlException ex)
        {
            document = new XmlDocument { XmlResolver = null };
            error = ex.Message;
            return false;
        }
    }
}
