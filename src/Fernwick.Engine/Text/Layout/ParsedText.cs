namespace Fernwick.Engine;

/// <summary>The result of <see cref="RichTextParser.Parse"/>: the elements in order and the links over them.</summary>
public sealed class ParsedText
{
    public ParsedText(IReadOnlyList<TextElement> elements, IReadOnlyList<TextLinkInfo> links)
    {
        this.elements = elements;
        this.links = links;
    }

    public IReadOnlyList<TextElement> elements { get; }

    /// <summary>Links by index (<see cref="TextElement.linkIndex"/>), ranges in element indices.</summary>
    public IReadOnlyList<TextLinkInfo> links { get; }
}
