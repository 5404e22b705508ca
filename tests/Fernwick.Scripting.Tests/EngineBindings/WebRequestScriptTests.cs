/*
 * Builds web requests from Lua and inspects them without sending any: methods, headers, form
 * bodies, handlers and byte arrays. Scripts hand the request or its parts back to C#, which
 * decodes the upload body and compares it. A test that receives a request disposes it itself,
 * while the handler test does so in its script.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class WebRequestScriptTests
{
    [Fact]
    public void AScriptBuildsAFormPost()
    {
        using var s = new EngineScript();
        var results = s.Run("""
            local form = WebForm()
            form:AddField("user", "rowan")
            form:AddField("level", 12)
            form:AddBinaryData("save", "{}", "save.json", "application/json")
            local post = WebRequest.Post("http://127.0.0.1:9/save", form)
            post:SetRequestHeader("X-Token", "abc")
            post.timeout = 5
            return post, post.method, post:GetRequestHeader("X-Token"), post.timeout, post.isModifiable,
                   post.result == WebRequestResult.InProgress, post.uploadHandler.contentType
            """);

        // The request comes back as the engine object, so its upload body can be examined from C#.
        var request = Assert.IsType<WebRequest>(results[0]);
        // The request was never sent, so it can still be modified and its result is InProgress.
        Assert.Equal(new object?[] { "POST", "abc", 5L, true, true }, results[1..6]);
        // Only the start is compared, because a multipart content type goes on to name its
        // boundary.
        Assert.StartsWith("multipart/form-data", (string)results[6]!);
        var body = System.Text.Encoding.UTF8.GetString(request.uploadHandler!.data);
        Assert.Contains("rowan", body);
        Assert.Contains("12", body);
        Assert.Contains("filename=\"save.json\"", body);
        request.Dispose();
    }

    // A table of string keys is form fields, a sequence is multipart sections, an empty table the
    // (empty) form fields.
    [Theory]
    [InlineData("{ user = 'rowan', level = '12' }", "application/x-www-form-urlencoded", "user=rowan")]
    [InlineData("{ MultipartFormDataSection('user', 'rowan'), MultipartFormDataSection('level', '12') }", "multipart/form-data", "name=\"user\"")]
    [InlineData("{}", "application/x-www-form-urlencoded", "")]
    public void APostOfATablePicksTheOverloadByTheTablesShape(string table, string contentType, string bodyPart)
    {
        using var s = new EngineScript();
        // The table's source text is placed straight into the call, so each case tests how that
        // literal is matched to an overload of Post.
        var request = Assert.IsType<WebRequest>(s.Eval($"return WebRequest.Post('http://127.0.0.1:9/form', {table})"));

        Assert.StartsWith(contentType, request.uploadHandler!.contentType);
        var body = System.Text.Encoding.UTF8.GetString(request.uploadHandler.data);
        Assert.Contains(bodyPart, body);
        // Every string contains the empty one, so the check above proves nothing for the empty
        // table; this one requires a body with no content.
        if (bodyPart.Length == 0) Assert.Equal("", body);
        request.Dispose();
    }

    // Engine byte arrays (bodies, asset bytes) are array values: Length and 0-based indexing, and
    // they go back into byte parameters as they are.
    [Fact]
    public void BodiesAndAssetBytesAreByteArrayValues()
    {
        using var s = new EngineScript();
        var results = s.Run("""
            local upload = UploadHandlerRaw("hi!")
            local asset = TextAsset(upload.data)
            local again = UploadHandlerRaw(asset.bytes)
            return upload.data.Length, upload.data[0], asset.bytes.Length, asset.text, again.data[2], #again.data
            """);

        // "hi!" is the bytes 104, 105 and 33, so index 0 gives 104 and index 2 gives 33. Both
        // Length and # report 3. The last two values come from an array that went through a
        // TextAsset and into a second upload handler unchanged.
        Assert.Equal(new object?[] { 3L, 104L, 3L, "hi!", 33L, 3L }, results);
    }

    [Fact]
    public void AScriptAssemblesARequestFromHandlers()
    {
        using var s = new EngineScript();
        // The values are gathered into a table before the two requests are disposed, so nothing is
        // read from a disposed request.
        var results = s.Run("""
            local put = WebRequest("http://127.0.0.1:9/put", "PUT", DownloadHandlerBuffer(), UploadHandlerRaw("payload"))
            put.uploadHandler.contentType = "text/plain"
            local field = MultipartFormDataSection("name", "rowan")
            local file = MultipartFormFileSection("save", "{}", "save.json")
            local get = WebRequest.Get("http://127.0.0.1:9/list")
            local result = { put.method, put.uploadHandler.data, put.uploadHandler.contentType, put.downloadHandler.isDone,
                             field.sectionName, field.sectionData, file.fileName, get.method, get.url }
            put:Dispose() get:Dispose()
            return table.unpack(result)
            """);

        // Bodies are byte arrays, which reach the test as they are.
        var utf8 = System.Text.Encoding.UTF8;
        // The byte arrays are compared element by element. The download handler is not done
        // because the request was never sent.
        Assert.Equal(new object?[] { "PUT", utf8.GetBytes("payload"), "text/plain", false, "name", utf8.GetBytes("rowan"), "save.json", "GET", "http://127.0.0.1:9/list" }, results);
    }
}
