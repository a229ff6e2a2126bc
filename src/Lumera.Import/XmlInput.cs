using System.Xml;

namespace Lumera.Import;

/// <summary>XML from outside: no document type definitions and no external entities, so a file cannot make the reader fetch or expand anything.</summary>
internal static class XmlInput
{
    public static XmlReader Open(Stream stream) =>
        XmlReader.Create(stream, new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreWhitespace = true,
            CloseInput = false,
        });
}
