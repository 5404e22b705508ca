/*
 * Checks the comparison of local files with a file list, using real files in a temporary folder
 * that is removed after each test. It covers the order of the outdated keys, the matching of MD5
 * texts and a folder standing where a file is listed.
 */
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Update;

public sealed class LocalFileComparisonTests : IDisposable
{
    readonly TempFolder folder = new();

    string DataPath => folder.Path + "/";

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Files_hashed_in_parallel_come_back_in_the_lists_order()
    {
        var list = new ModuleMD5File();
        var expected = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            var key = $"g{i % 9}/f{i:000}.unity3d";
            var bytes = UpdateRig.Bytes(key, 500 + i * 37);
            list.moduleDatas[key] = new ModuleData_AB { size = bytes.Length, md5 = UpdateRig.Md5(bytes) };
            Directory.CreateDirectory(Path.GetDirectoryName(DataPath + key)!);
            // The remainder decides the file's state: 0, 3 and 5 are outdated, the others are
            // intact. For i = 3 the length is right and only the last bit differs, so the hash
            // must find it; for i = 5 one byte is missing.
            switch (i % 7)
            {
                case 0: expected.Add(key); break;                                                     // missing
                case 3: File.WriteAllBytes(DataPath + key, [.. bytes[..^1], (byte)(bytes[^1] ^ 1)]); expected.Add(key); break; // one bit off
                case 5: File.WriteAllBytes(DataPath + key, bytes[..^1]); expected.Add(key); break;   // shorter
                default: File.WriteAllBytes(DataPath + key, bytes); break;
            }
        }

        Assert.Equal(expected, LocalFileComparison.OutdatedFiles(DataPath, list));
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdee", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_md5_text_matches_its_hash_in_either_case_and_nothing_else(string? text, bool matches) =>
        Assert.Equal(matches, LocalFileComparison.Md5Matches(Convert.FromHexString("0123456789abcdef0123456789abcdef"), text));

    [Fact]
    public void A_folder_where_a_file_is_listed_is_not_up_to_date()
    {
        // The listed size is 0 and the MD5 is that of no bytes, so an empty file would pass here
        // but a folder must not.
        Directory.CreateDirectory(DataPath + "a.unity3d");
        Assert.False(LocalFileComparison.IsUpToDate(DataPath + "a.unity3d", new ModuleData_AB { size = 0, md5 = UpdateRig.Md5([]) }));
    }
}
