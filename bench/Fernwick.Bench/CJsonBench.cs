/*
 * Measures cjson decoding and encoding inside a Lua state and turns the mean times into an MB/s
 * column. A lazily built UTF-8 document is handed to the state as a global and decoded once into a
 * table; two Lua functions then decode that text or encode that table, and the benchmarks only
 * call them. The column divides the document's length, or an encoded length taken from a separate
 * state, by the mean time. A change to what the Lua functions process must therefore be matched in
 * the column's byte counts.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Fernwick.Scripting.Modules;

namespace Fernwick.Bench;

/// <summary>
/// cjson decode and encode of a ~600 KB document of garden records (strings with escapes and
/// non-ASCII text, integers, floats, nested objects and arrays), called from Lua as scripts call
/// it. The MB/s column is JSON text per second: the document's size for decode, the produced
/// text's size for encode.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ThroughputConfig))]
public class CJsonBench
{
    private KeraLua.Lua _lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = CreateState();
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark]
    public void Decode() => Call("bench_decode");

    [Benchmark]
    public void Encode() => Call("bench_encode");

    /// <summary>
    /// The call takes no arguments and leaves one result, which is popped so that the stack stays
    /// level over any number of runs. After a failed call the error message is on top instead and
    /// becomes the exception's text.
    /// </summary>
    private void Call(string function)
    {
        _lua.GetGlobal(function);
        if (_lua.PCall(0, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
        _lua.Pop(1);
    }

    private static KeraLua.Lua CreateState()
    {
        var lua = new KeraLua.Lua(openLibs: false);
        lua.OpenLibs();
        NativeModules.OpenAll(lua);
        lua.PushBuffer(Document.Value);
        lua.SetGlobal("doc");
        // DoString returns true on failure. Both doc and tbl are globals, so they stay reachable,
        // and the timed encode does not include the decode that made its table.
        if (lua.DoString("""
            local cjson = require "cjson"
            tbl = cjson.decode(doc)
            function bench_decode() return cjson.decode(doc) end
            function bench_encode() return cjson.encode(tbl) end
            """))
            throw new InvalidOperationException(lua.ToString(-1));
        return lua;
    }

    internal static readonly Lazy<byte[]> Document = new(BuildDocument);

    /// <summary>
    /// Measured rather than taken from the document, because the encoder may write escapes and
    /// numbers differently. The length is read before the state is closed on leaving the lambda.
    /// </summary>
    internal static readonly Lazy<int> EncodedLength = new(() =>
    {
        using KeraLua.Lua lua = CreateState();
        lua.GetGlobal("bench_encode");
        lua.PCall(0, 1, 0);
        return lua.ToBuffer(-1).Length;
    });

    private static byte[] BuildDocument()
    {
        var text = new StringBuilder();
        text.Append('[');
        string[] flowers = ["rose", "tulip \"red\"", "紫罗兰", "lily/white", "daisy\tfield", "orchidée"];
        // The limit counts UTF-16 characters and is tested before each record, so the text ends a
        // little past 600,000; the UTF-8 form is longer still because of the non-ASCII names.
        for (int i = 1; text.Length < 600_000; i++)
        {
            if (i > 1) text.Append(',');
            // Quotes and tabs are the only characters in the list that JSON forbids unescaped; a
            // new name holding a backslash or another control character needs its own replacement.
            string flower = flowers[i % flowers.Length].Replace("\"", "\\\"").Replace("\t", "\\t");
            // Invariant formatting keeps the JSON valid: under a decimal-comma culture the first
            // record's x would be written -398,75.
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":{i},\"name\":\"Plot {i} {flower}\",\"x\":{i * 1.25 - 400},\"y\":{-i / 3.0:R},");
            text.Append(CultureInfo.InvariantCulture,
                $"\"level\":{i % 40},\"unlocked\":{(i % 3 == 0 ? "true" : "false")},\"owner\":null,");
            text.Append(CultureInfo.InvariantCulture,
                $"\"tags\":[\"tier{i % 5}\",\"zone\\u00e9{i % 7}\",\"bloom\"],\"reward\":{{\"coins\":{i * 120L},\"gems\":{i % 9},\"ratio\":{(i % 100) / 7.0:R}}},");
            text.Append(CultureInfo.InvariantCulture,
                $"\"path\":[[{i % 13},{i % 17}],[{i % 19},{i % 23}]],\"note\":\"Water every {i % 6 + 1} days\\nthen wait\"}}");
        }
        text.Append(']');
        return Encoding.UTF8.GetBytes(text.ToString());
    }
}

/// <summary>Adds the MB/s column to the cjson benchmarks.</summary>
public sealed class ThroughputConfig : ManualConfig
{
    public ThroughputConfig() => AddColumn(new ThroughputColumn());
}

/// <summary>Megabytes (10^6 bytes) of JSON text per second, from the mean time of one operation.</summary>
public sealed class ThroughputColumn : IColumn
{
    public string Id => "Throughput";
    public string ColumnName => "MB/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Megabytes of JSON text per second (decode: input size, encode: output size)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        double? meanNanoseconds = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // The pattern also matches null, so a benchmark without results shows NA, and a zero mean
        // never reaches the division.
        if (meanNanoseconds is not > 0) return "NA";
        double bytes = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(CJsonBench.Encode)
            ? CJsonBench.EncodedLength.Value
            : CJsonBench.Document.Value.Length;
        // Nanoseconds become seconds and bytes become millions: 600,000 bytes in 3,000,000 ns is
        // 600,000 / 0.003 / 1e6 = 200.0.
        return (bytes / (meanNanoseconds.Value / 1e9) / 1e6).ToString("F1", CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
