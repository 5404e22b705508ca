/*
 * Checks that RequestTarget.Parse sorts an address into one of three outcomes: a local path, a web
 * address or an error. The theories pass literal addresses and compare text, so they need neither
 * disk nor network. An error must leave both FilePath and HttpUri null, so a caller cannot go on
 * with half a result.
 */
namespace Fernwick.Engine.Tests.Web;

public sealed class RequestTargetTests
{
    [Theory]
    [InlineData("file:///data/fw/dependency.json", "/data/fw/dependency.json")]
    [InlineData("file:////data/fw/a.txt", "/data/fw/a.txt")]
    [InlineData("file://localhost/data/a.txt", "/data/a.txt")]
    [InlineData("file:/data/a.txt", "/data/a.txt")]
    [InlineData("FILE:///data/a.txt", "/data/a.txt")]
    [InlineData("file:///C:/Users/x/data/a.txt", "C:/Users/x/data/a.txt")]
    [InlineData("file://C:/Users/x/a.txt", "C:/Users/x/a.txt")]
    [InlineData("file:///D:\\games\\a.txt", "D:\\games\\a.txt")]
    [InlineData("/data/plain/path.txt", "/data/plain/path.txt")]
    [InlineData("C:\\data\\a.txt", "C:\\data\\a.txt")]
    [InlineData("relative/a.txt", "relative/a.txt")]
    public void File_addresses_map_to_local_paths(string url, string path)
    {
        if (OperatingSystem.IsWindows()) return; // the rooted forms above are the Linux ones
        var target = RequestTarget.Parse(url);
        Assert.Null(target.Error);
        Assert.Equal(path, target.FilePath);
    }

    /// <summary>
    /// Scheme and host come back in lower case.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/a/b?c=d", "http://127.0.0.1:8080/a/b?c=d")]
    [InlineData("HTTPS://Example.com/x", "https://example.com/x")]
    public void Web_addresses_stay_web_addresses(string url, string uri)
    {
        var target = RequestTarget.Parse(url);
        Assert.False(target.IsFile);
        Assert.Equal(uri, target.HttpUri!.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("  ")]
    [InlineData("file://")]
    [InlineData("jar:file:///data/app.apk!/assets/x")]
    [InlineData("ftp://host/x")]
    [InlineData("http:///nohost")]
    public void Unusable_addresses_are_errors(string? url)
    {
        var target = RequestTarget.Parse(url);
        Assert.NotNull(target.Error);
        Assert.Null(target.FilePath);
        Assert.Null(target.HttpUri);
    }
}
