/*
 * Collects form fields and encodes them only when the body, the headers or the content type is
 * read. Each adding method ends in Add, which drops the cached result, and Build encodes again on
 * the next read. Body and content type come from the same Build, because a multipart type must
 * name the boundary used inside the body.
 */
using System.Text;

namespace Fernwick.Engine;

/// <summary>
/// Form fields for a POST. Text-only forms are sent form-urlencoded; once binary data is added the
/// form is sent as multipart/form-data.
/// </summary>
public sealed class WebForm
{
    readonly List<IMultipartSection> fields = [];
    bool hasBinary;
    byte[] boundary = MultipartBody.NewBoundary();
    (byte[] data, string contentType)? built;

    public void AddField(string fieldName, string value) => AddField(fieldName, value, Encoding.UTF8);

    public void AddField(string fieldName, string value, Encoding encoding)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(encoding);
        var charset = encoding.WebName;
        // The charset label matters only for multipart; the form-urlencoded branch of Build takes
        // just the name and the bytes. A null value becomes an empty field.
        Add(new MultipartFormDataSection(fieldName, encoding.GetBytes(value ?? ""), "text/plain; charset=" + charset));
    }

    public void AddField(string fieldName, int value) =>
        AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a file field; the form becomes multipart.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        // Nothing clears this, so text fields added before or after are sent as multipart sections
        // too.
        hasBinary = true;
        Add(new MultipartFormFileSection(fieldName, contents, fileName, mimeType));
    }

    /// <summary>The headers the body needs ("Content-Type").</summary>
    public Dictionary<string, string> headers => new(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = Build().contentType };

    /// <summary>The encoded body.</summary>
    public byte[] data => Build().data;

    internal string contentType => Build().contentType;

    void Add(IMultipartSection field)
    {
        fields.Add(field);
        built = null;
    }

    (byte[] data, string contentType) Build()
    {
        if (built is { } done) return done;
        if (hasBinary)
        {
            var body = MultipartBody.Encode(fields, ref boundary, boundaryGiven: false);
            // Read the boundary only after Encode, which takes it by ref and can replace it; a
            // type built earlier could name a different one.
            built = (body, MultipartBody.ContentType(boundary));
        }
        else
        {
            var pairs = new List<KeyValuePair<string, byte[]>>(fields.Count);
            foreach (var field in fields) pairs.Add(new(field.sectionName!, field.sectionData));
            built = (MultipartBody.EncodeForm(pairs), "application/x-www-form-urlencoded");
        }
        return built.Value;
    }
}
