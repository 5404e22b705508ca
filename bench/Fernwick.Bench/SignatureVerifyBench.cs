using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Fernwick.Manifests;
using Fernwick.Signing;

namespace Fernwick.Bench;

/// <summary>
/// Checking a downloaded release of 2,000 content files: the signed check (both manifests'
/// Ed25519 signatures, then every file's size, MD5 and SHA-256) against the MD5 comparison alone
/// that an unsigned release gets. The files are in memory, so the figures are the checking, not
/// the disk. One operation is the whole release. The signed check computes a file's SHA-256 beside
/// its MD5 on a second core (files of 4 KiB and more); run with DOTNET_PROCESSOR_COUNT=1 for the
/// figures of one core.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SignatureVerifyBench
{
    const int FileCount = 2000;

    byte[][] files = [];
    ModuleData_AB[] entries = [];
    byte[] configBytes = [];
    byte[] configSig = [];
    byte[] listBytes = [];
    byte[] listSig = [];
    TrustedKeys trusted = TrustedKeys.None;

    /// <summary>Bytes of the largest file; sizes spread evenly from 1 KiB up to it.</summary>
    [Params(16 * 1024, 256 * 1024)]
    public int MaxFileBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var list = new ModuleMD5File();
        files = new byte[FileCount][];
        entries = new ModuleData_AB[FileCount];
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = new byte[1024 + random.Next(MaxFileBytes - 1024)];
            random.NextBytes(bytes);
            files[i] = bytes;
            var name = $"module{i % 20}/bundle{i}.unity3d";
            entries[i] = list.moduleDatas[name] = new ModuleData_AB
            {
                abName = name, size = bytes.Length, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), sha256 = ContentFileHash.Sha256Of(bytes),
            };
        }
        using var key = ContentSigningKey.Create();
        trusted = new TrustedKeys([key.PublicKey]);
        configBytes = new ModuleConfig { appVersion = "1.0.25", resVersion = "1.0.3", resUrl = ["http://127.0.0.1:8765/"] }.ToJsonBytes();
        listBytes = list.ToJsonBytes();
        configSig = ContentSignature.Sign(configBytes, key);
        listSig = ContentSignature.Sign(listBytes, key);
    }

    [Benchmark(Baseline = true)]
    public int Md5ComparisonAlone()
    {
        var matching = 0;
        for (var i = 0; i < files.Length; i++)
            if (string.Equals(Convert.ToHexStringLower(MD5.HashData(files[i])), entries[i].md5, StringComparison.Ordinal)) matching++;
        return matching;
    }

    [Benchmark]
    public int SignaturesAndHashes()
    {
        if (!ContentSignature.Verify(configBytes, configSig, trusted, ModuleConfig.FileName).IsValid) return -1;
        if (!ContentSignature.Verify(listBytes, listSig, trusted, ModuleMD5File.FileName).IsValid) return -1;
        var matching = 0;
        for (var i = 0; i < files.Length; i++)
            if (ContentFileHash.Check(entries[i], files[i]) is null) matching++;
        return matching;
    }
}
