namespace Fernwick.Engine;

/// <summary>
/// A template document that cannot be read or instantiated. The message always starts with the
/// document path and the place inside the document (a JSON pointer such as
/// "/objects/0/children/1/components/0", or a line and column for malformed JSON), so a content
/// author can find the fault without a debugger.
/// </summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string documentPath, string location, string reason, Exception? inner = null)
        : base($"{documentPath}: {location}: {reason}", inner)
    {
        DocumentPath = documentPath;
        Location = location;
        Reason = reason;
    }

    /// <summary>The document's path as given to the parser, e.g. "prefabs/Panel.json".</summary>
    public string DocumentPath { get; }

    /// <summary>A JSON pointer into the document ("/" for the top level), or "line L, column C".</summary>
    public string Location { get; }

    /// <summary>What is wrong, without the document path and location.</summary>
    public string Reason { get; }
}
