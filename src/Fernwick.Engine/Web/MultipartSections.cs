using System.Text;

namespace Fernwick.Engine;

/// <summary>One part of a multipart/form-data body.</summary>
public interface IMultipartSection
{
    /// <summary>The form field name; null or empty for an unnamed part.</summary>
    string? sectionName { get; }

    byte[] sectionData { get; }

    /// <summary>The file name the part carries, or null for a plain field.</summary>
    string? fileName { get; }

    /// <summary>The part's media type, or null to send none.</summary>
    string? contentType { get; }
}

/// <summary>A plain form field.</summary>
public sealed class MultipartFormDataSection : IMultipartSection
{
    public MultipartFormDataSection(string? name, byte[] data, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        sectionName = name;
        sectionData = data;
        this.contentType = contentType;
    }

    /// <summary>A named text field, sent as UTF-8.</summary>
    public MultipartFormDataSection(string? name, string data)
        : this(name, Encoding.UTF8.GetBytes(data ?? throw new ArgumentNullException(nameof(data))), "text/plain; charset=utf-8") { }

    /// <summary>An unnamed text part.</summary>
    public MultipartFormDataSection(string data) : this(null, data) { }

    /// <summary>An unnamed binary part.</summary>
    public MultipartFormDataSection(byte[] data) : this(null, data) { }

    public string? sectionName { get; }
    public byte[] sectionData { get; }
    public string? fileName => null;
    public string? contentType { get; }
}

/// <summary>A file field.</summary>
public sealed class MultipartFormFileSection : IMultipartSection
{
    public MultipartFormFileSection(string? name, byte[] data, string? fileName, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        sectionName = name;
        sectionData = data;
        this.fileName = string.IsNullOrEmpty(fileName) ? "file.dat" : fileName;
        this.contentType = string.IsNullOrEmpty(contentType) ? "application/octet-stream" : contentType;
    }

    public MultipartFormFileSection(string? name, byte[] data) : this(name, data, null, null) { }

    /// <summary>A file field with the default field name "file".</summary>
    public MultipartFormFileSection(byte[] data) : this("file", data, null, null) { }

    /// <summary>A text file, sent as UTF-8.</summary>
    public MultipartFormFileSection(string? name, string data, string? fileName)
        : this(name, Encoding.UTF8.GetBytes(data ?? throw new ArgumentNullException(nameof(data))), fileName, "text/plain; charset=utf-8") { }

    public string? sectionName { get; }
    public byte[] sectionData { get; }
    public string? fileName { get; }
    public string? contentType { get; }
}
