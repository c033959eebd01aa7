/*
 * Compares three JSON libraries at parsing text and at writing compact output, over one large
 * document, one save document or many small ones. Setup creates the texts and parses them once
 * with each library, so the Write methods time serialisation alone while the Parse methods start
 * from the raw strings. Each method returns a sum taken from its results, which keeps the work
 * from being optimised away.
 */
using System.Buffers;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using NJ = Newtonsoft.Json;
using NL = Newtonsoft.Json.Linq;
using TJ = Tavrin.Scripting.Json;

namespace Gumbop.Bench.Libs;

/// <summary>Parse and compact write of our JSON library against Newtonsoft's JToken and System.Text.Json.</summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class JsonBenchmarks
{
    /// <summary>
    /// The first two names must match the cases in Setup; any other value falls through to the
    /// small documents.
    /// </summary>
    [Params("Mixed1MB", "Save100Songs", "Small10k")]
    public string Input = "";

    private string[] _docs = [];
    private TJ.JToken[] _ours = [];
    private NL.JToken[] _newtonsoft = [];
    private JsonDocument[] _stj = [];
    private ArrayBufferWriter<byte> _buffer = new();

    [GlobalSetup]
    public void Setup()
    {
        _docs = Input switch
        {
            "Mixed1MB" => [JsonInputs.Mixed()],
            "Save100Songs" => [JsonInputs.SaveDocument()],
            _ => JsonInputs.Small(),
        };
        _ours = _docs.Select(TJ.JToken.Parse).ToArray();
        _newtonsoft = _docs.Select(d => NL.JToken.Parse(d)).ToArray();
        _stj = _docs.Select(d => JsonDocument.Parse(d)).ToArray();
        // Starts at two bytes per character of the longest document, so the buffer should rarely
        // have to grow while being timed.
        _buffer = new ArrayBufferWriter<byte>(_docs.Max(d => d.Length) * 2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A JsonDocument rents pooled memory, and disposing it gives that memory back.
        foreach (var d in _stj) d.Dispose();
    }

    [BenchmarkCategory("Parse"), Benchmark]
    public int Parse_Tavrin()
    {
        int n = 0;
        foreach (var d in _docs) n += TJ.JToken.Parse(d).Count;
        return n;
    }

    [BenchmarkCategory("Parse"), Benchmark(Baseline = true)]
    public int Parse_Newtonsoft()
    {
        int n = 0;
        foreach (var d in _docs) n += NL.JToken.Parse(d).Count();
        return n;
    }

    [BenchmarkCategory("Parse"), Benchmark]
    public int Parse_SystemTextJson()
    {
        int n = 0;
        foreach (var d in _docs)
        {
            // Disposed on each pass, so returning the pooled memory is part of the measured cost.
            using var doc = JsonDocument.Parse(d);
            n += doc.RootElement.ValueKind == JsonValueKind.Object ? 1 : 0;
        }
        return n;
    }

    [BenchmarkCategory("Write"), Benchmark]
    public int Write_Tavrin()
    {
        int n = 0;
        foreach (var t in _ours) n += t.ToJson().Length;
        return n;
    }

    [BenchmarkCategory("Write"), Benchmark(Baseline = true)]
    public int Write_Newtonsoft()
    {
        int n = 0;
        foreach (var t in _newtonsoft) n += t.ToString(NJ.Formatting.None).Length;
        return n;
    }

    [BenchmarkCategory("Write"), Benchmark]
    public int Write_SystemTextJson()
    {
        int n = 0;
        foreach (var d in _stj)
        {
            // Resets the written count but keeps the allocated array for the next document.
            _buffer.Clear();
            // Disposing the writer flushes it, so this block has to end before WrittenCount is
            // read. The total is in UTF-8 bytes, whereas the other two Write methods count
            // characters.
            using (var writer = new Utf8JsonWriter(_buffer))
                d.RootElement.WriteTo(writer);
            n += _buffer.WrittenCount;
        }
        return n;
    }
}
