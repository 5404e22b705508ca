/*
 * Checks the bodies that WebRequest.Post builds by sending them to a loopback server and examining
 * what arrived. xUnit makes a new instance of the class for each test, so the server's list of
 * received requests starts empty. Post runs a request with the headless driver, requires success
 * and hands back the single request the server saw. The tests then compare its headers and body
 * with the input, decoding forms with a query string parser or MultipartReader.
 */
using System.Net;
using System.Text;
using System.Web;

namespace Fernwick.Engine.Tests.Web;

/// <summary>Form and multipart bodies, checked as the server received them.</summary>
public sealed class WebRequestBodyTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly LoopbackServer server = new((_, response) => LoopbackServer.Send(response, 200, "ok"));

    public void Dispose()
    {
        server.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// Assert.Single makes this a once-per-test helper: a second call on the same server would find
    /// two requests and fail. The WebRequest is disposed on return, but the result is the server's
    /// own record and stays readable.
    /// </summary>
    ReceivedRequest Post(WebRequest request)
    {
        using var _ = WebWait.Run(request, driver);
        Assert.Equal(WebRequestResult.Success, request.result);
        return Assert.Single(server.Received);
    }

    // Bytes that trip naive writers: line breaks, dashes, NUL, high bytes.
    static readonly byte[] Awkward = [0x0D, 0x0A, 0x2D, 0x2D, 0x00, 0xFF, 0x0D, 0x0A, 0x0D, 0x0A, 0x2D];

    [Fact]
    public void A_text_form_is_sent_urlencoded()
    {
        var form = new WebForm();
        // The value holds &, =, + and spaces, which have a meaning in urlencoded text. Unescaped,
        // the & would split it into two fields and the + would come back as a space.
        form.AddField("name", "花园 & co=1+2");
        form.AddField("level", 12);
        form.AddField("empty", "");

        var seen = Post(WebRequest.Post(server.Url("/form"), form));

        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        var fields = HttpUtility.ParseQueryString(seen.BodyText);
        // AllKeys lists the names in the order they were parsed, so this checks field order too;
        // the field with no text must still be sent.
        Assert.Equal(new string?[] { "name", "level", "empty" }, fields.AllKeys);
        Assert.Equal("花园 & co=1+2", fields["name"]);
        Assert.Equal("12", fields["level"]);
        Assert.Equal("", fields["empty"]);
    }

    [Fact]
    public void A_dictionary_of_fields_is_sent_urlencoded()
    {
        var seen = Post(WebRequest.Post(server.Url("/form"), new Dictionary<string, string> { ["a b"] = "c/d?e", ["x"] = "y" }));

        var fields = HttpUtility.ParseQueryString(seen.BodyText);
        Assert.Equal("c/d?e", fields["a b"]);
        Assert.Equal("y", fields["x"]);
    }

    [Fact]
    public void A_form_with_binary_data_is_sent_multipart()
    {
        var form = new WebForm();
        form.AddField("user", "园丁");
        // Quotes in the file name would end the quoted filename parameter early, so they are
        // expected as %22: slot "1".sav arrives as slot %221%22.sav.
        form.AddBinaryData("save", Awkward, "slot \"1\".sav", "application/x-save");
        form.AddBinaryData("blob", [1, 2, 3]);

        var seen = Post(WebRequest.Post(server.Url("/form"), form));

        var parts = MultipartReader.Read(seen.Header("Content-Type")!, seen.Body);
        Assert.Equal(3, parts.Count);
        Assert.Equal("user", parts[0].Disposition("name"));
        Assert.Null(parts[0].Disposition("filename"));
        Assert.Equal("园丁", Encoding.UTF8.GetString(parts[0].Data));
        Assert.Equal("save", parts[1].Disposition("name"));
        Assert.Equal("slot %221%22.sav", parts[1].Disposition("filename"));
        Assert.Equal("application/x-save", parts[1].Headers["Content-Type"]);
        Assert.Equal(Awkward, parts[1].Data);
        Assert.Equal("file.dat", parts[2].Disposition("filename"));
        Assert.Equal("application/octet-stream", parts[2].Headers["Content-Type"]);
        Assert.Equal(new byte[] { 1, 2, 3 }, parts[2].Data);
    }

    [Fact]
    public void Multipart_sections_are_sent_in_order_with_their_types()
    {
        var sections = new List<IMultipartSection>
        {
            new MultipartFormDataSection("field", "value ✓"),
            new MultipartFormDataSection("raw", Awkward, "application/octet-stream"),
            new MultipartFormFileSection("upload", Encoding.UTF8.GetBytes("file body"), "notes.txt", "text/plain"),
            new MultipartFormDataSection("unnamed part"),
        };

        var seen = Post(WebRequest.Post(server.Url("/multipart"), sections));

        var parts = MultipartReader.Read(seen.Header("Content-Type")!, seen.Body);
        // The last section was given data but no name, so its name lookup yields null while its
        // place in the order is kept.
        Assert.Equal(["field", "raw", "upload", null], parts.Select(p => p.Disposition("name")));
        Assert.Equal("value ✓", Encoding.UTF8.GetString(parts[0].Data));
        Assert.Equal(Awkward, parts[1].Data);
        Assert.Equal("notes.txt", parts[2].Disposition("filename"));
        Assert.Equal("text/plain", parts[2].Headers["Content-Type"]);
        Assert.Equal("unnamed part", Encoding.UTF8.GetString(parts[3].Data));
        Assert.Equal(seen.Body.Length.ToString(), seen.Header("Content-Length"));
    }

    [Fact]
    public void A_given_boundary_is_used_and_a_bad_one_refused()
    {
        var sections = new List<IMultipartSection> { new MultipartFormDataSection("a", "1") };
        var seen = Post(WebRequest.Post(server.Url("/multipart"), sections, Encoding.ASCII.GetBytes("fixed-Boundary_42")));

        Assert.Equal("multipart/form-data; boundary=fixed-Boundary_42", seen.Header("Content-Type"));
        Assert.Equal("a", MultipartReader.Read(seen.Header("Content-Type")!, seen.Body).Single().Disposition("name"));

        // Both bad boundaries are refused while the request is being built, so nothing more is
        // sent. A line break would end the header early, and 71 bytes is one over the 70
        // characters MIME allows.
        Assert.Throws<ArgumentException>(() => WebRequest.Post(server.Url("/"), sections, Encoding.ASCII.GetBytes("bad\r\nboundary")));
        Assert.Throws<ArgumentException>(() => WebRequest.Post(server.Url("/"), sections, new byte[71]));
    }

    [Theory]
    [InlineData("text", "application/x-www-form-urlencoded")]
    [InlineData("json", "application/json")]
    public void A_text_post_is_sent_as_given(string kind, string contentType)
    {
        // The text mixes a raw space with an escaped one, so encoding or decoding it on the way
        // would change it and fail the comparison.
        const string body = "a=1&b=%20already encoded";
        var request = kind == "text" ? WebRequest.Post(server.Url("/"), body) : WebRequest.Post(server.Url("/"), body, contentType);

        var seen = Post(request);

        Assert.Equal(body, seen.BodyText);
        Assert.Equal(contentType, seen.Header("Content-Type"));
    }
}
