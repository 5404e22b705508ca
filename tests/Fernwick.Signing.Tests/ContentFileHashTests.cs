/*
 * Checks ContentFileHash.Check, which compares a file's bytes with its entry in the file list and
 * returns null for a match or a text naming the problem. Entry builds a correct entry for the
 * fixed Bundle bytes, and the tests then alter one value at a time. The last test takes entries
 * through JSON and back to show how an absent SHA-256 is stored.
 */
using System.Security.Cryptography;
using Fernwick.Manifests;

namespace Fernwick.Signing.Tests;

/// <summary>A content file is installed only when its size, MD5 and (when listed) SHA-256 match.</summary>
public sealed class ContentFileHashTests
{
    /// <summary>
    /// Thirteen bytes long, since the two escapes encode to one byte each. The expected size
    /// message in Mismatches depends on that number.
    /// </summary>
    static readonly byte[] Bundle = [.. "PK\u0003\u0004 a bundle"u8];

    /// <summary>
    /// Returns a new object on each call, so a test may change its entry without affecting another.
    /// </summary>
    static ModuleData_AB Entry(bool withSha256 = true) => new()
    {
        abName = "ui/icons.unity3d",
        size = Bundle.Length,
        md5 = Convert.ToHexStringLower(MD5.HashData(Bundle)),
        sha256 = withSha256 ? ContentFileHash.Sha256Of(Bundle) : null,
    };

    [Fact]
    public void A_file_matching_its_entry_passes_with_or_without_a_sha256()
    {
        Assert.Null(ContentFileHash.Check(Entry(), Bundle));
        Assert.Null(ContentFileHash.Check(Entry(withSha256: false), Bundle));
        // Hexadecimal digits in upper case spell the same hash.
        var upper = Entry();
        upper.md5 = upper.md5.ToUpperInvariant();
        upper.sha256 = upper.sha256!.ToUpperInvariant();
        Assert.Null(ContentFileHash.Check(upper, Bundle));
    }

    /// <summary>
    /// Each row changes a single member of a valid entry, so the expected text shows which
    /// comparison refused the file. Raising size by one makes the list give 14 for a file of 13
    /// bytes.
    /// </summary>
    public static TheoryData<string, Action<ModuleData_AB>, string> Mismatches() => new()
    {
        { "a longer file", e => e.size++, "has 13 bytes where the file list gives 14" },
        { "another MD5", e => e.md5 = new string('0', 32), "does not match its MD5" },
        { "an MD5 too short", e => e.md5 = e.md5[..30], "does not match its MD5" },
        { "an MD5 that is not hexadecimal", e => e.md5 = new string('g', 32), "does not match its MD5" },
        // The MD5 still matches (as a colliding file's would); the SHA-256 catches it.
        { "another SHA-256", e => e.sha256 = new string('0', 64), "does not match its SHA-256" },
        { "a SHA-256 that is not hexadecimal", e => e.sha256 = new string('z', 64), "does not match its SHA-256" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_file_differing_from_its_entry_is_refused(string what, Action<ModuleData_AB> change, string problem)
    {
        var entry = Entry();
        change(entry);

        var found = ContentFileHash.Check(entry, Bundle);

        // Passing the row's description as the message makes a failure name the case that was
        // wrongly accepted.
        Assert.True(found is not null, what);
        Assert.StartsWith("ui/icons.unity3d ", found);
        Assert.Contains(problem, found);
    }

    [Fact]
    public void The_sha256_member_is_written_only_when_set_and_read_back()
    {
        var list = new ModuleMD5File();
        list.moduleDatas["a.unity3d"] = Entry(withSha256: false);
        list.moduleDatas["b.unity3d"] = Entry();

        var json = list.ToJson();
        var read = ModuleMD5File.Parse(json);

        // One match for two entries shows that the member is left out when null, not written as a
        // JSON null.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(json, "\"sha256\""));
        Assert.Null(read.moduleDatas["a.unity3d"].sha256);
        Assert.Equal(ContentFileHash.Sha256Of(Bundle), read.moduleDatas["b.unity3d"].sha256);
    }
}
