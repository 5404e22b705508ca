using System.Text;

namespace Fernwick.Engine;

// The usual kinds of request, ready to send.
public sealed partial class WebRequest
{
    /// <summary>GET into a memory buffer.</summary>
    public static WebRequest Get(string url) =>
        new(url, HttpVerbs.Get, new DownloadHandlerBuffer(), null);

    /// <summary>GET decoded into a texture.</summary>
    public static WebRequest GetTexture(string url) =>
        new(url, HttpVerbs.Get, new DownloadHandlerTexture(), null);

    /// <summary>GET opened as an asset bundle (no version, no checksum).</summary>
    public static WebRequest GetAssetBundle(string url) => GetAssetBundle(url, default, 0);

    public static WebRequest GetAssetBundle(string url, uint crc) => GetAssetBundle(url, default, crc);

    /// <summary>GET opened as an asset bundle recorded under <paramref name="hash"/> among the cached
    /// versions of its name; <paramref name="crc"/> (0: none) is checked against the whole file.</summary>
    public static WebRequest GetAssetBundle(string url, Hash128 hash, uint crc) =>
        new(url, HttpVerbs.Get, new DownloadHandlerAssetBundle(hash, crc), null);

    /// <summary>POST of a text as is (UTF-8), typed form-urlencoded: the caller encodes its fields.</summary>
    public static WebRequest Post(string url, string postData) =>
        Post(url, postData, "application/x-www-form-urlencoded");

    /// <summary>POST of a text (UTF-8) with the given media type.</summary>
    public static WebRequest Post(string url, string postData, string contentType) =>
        WithBody(url, HttpVerbs.Post, Encoding.UTF8.GetBytes(postData ?? ""), contentType);

    /// <summary>POST of form fields: form-urlencoded, or multipart once the form holds binary data.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return WithBody(url, HttpVerbs.Post, form.data, form.contentType);
    }

    /// <summary>POST of name/value pairs, form-urlencoded.</summary>
    public static WebRequest Post(string url, Dictionary<string, string> formFields)
    {
        ArgumentNullException.ThrowIfNull(formFields);
        var pairs = new List<KeyValuePair<string, byte[]>>(formFields.Count);
        foreach (var (name, value) in formFields)
        {
            ArgumentException.ThrowIfNullOrEmpty(name, nameof(formFields));
            pairs.Add(new(name, Encoding.UTF8.GetBytes(value ?? "")));
        }
        return WithBody(url, HttpVerbs.Post, MultipartBody.EncodeForm(pairs), "application/x-www-form-urlencoded");
    }

    /// <summary>POST of multipart/form-data sections with a generated boundary.</summary>
    public static WebRequest Post(string url, List<IMultipartSection> multipartFormSections)
    {
        var boundary = MultipartBody.NewBoundary();
        var body = MultipartBody.Encode(multipartFormSections, ref boundary, boundaryGiven: false);
        return WithBody(url, HttpVerbs.Post, body, MultipartBody.ContentType(boundary));
    }

    /// <summary>POST of multipart/form-data sections with the caller's boundary.</summary>
    public static WebRequest Post(string url, List<IMultipartSection> multipartFormSections, byte[] boundary)
    {
        MultipartBody.CheckBoundary(boundary);
        var body = MultipartBody.Encode(multipartFormSections, ref boundary, boundaryGiven: true);
        return WithBody(url, HttpVerbs.Post, body, MultipartBody.ContentType(boundary));
    }

    /// <summary>PUT of raw bytes.</summary>
    public static WebRequest Put(string url, byte[] bodyData) =>
        WithBody(url, HttpVerbs.Put, bodyData ?? [], "application/octet-stream");

    /// <summary>PUT of a text (UTF-8).</summary>
    public static WebRequest Put(string url, string bodyData) =>
        WithBody(url, HttpVerbs.Put, Encoding.UTF8.GetBytes(bodyData ?? ""), "application/octet-stream");

    /// <summary>HEAD: status and headers only.</summary>
    public static WebRequest Head(string url) => new(url, HttpVerbs.Head);

    /// <summary>DELETE; the response body is not kept.</summary>
    public static WebRequest Delete(string url) => new(url, HttpVerbs.Delete);

    static WebRequest WithBody(string url, string method, byte[] body, string contentType) =>
        new(url, method, new DownloadHandlerBuffer(), new UploadHandlerRaw(body) { contentType = contentType });
}
