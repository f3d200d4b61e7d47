/*
 * Times LanguageDecoder on two generated tables, one with escaped line breaks and one whose values
 * span real lines. Setup builds both texts once, outside the timing. Each benchmark decodes into a
 * new dictionary and throws if the record count is off, so lost or merged records cannot pass as
 * speed.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.L10N.Bench;

/// <summary>Decoding language tables of 20,000 records in both formats into an empty table.</summary>
[MemoryDiagnoser]
public class DecoderBench
{
    private const int Records = 20_000;

    private readonly LanguageDecoder _decoder = new();
    private string _singleLine = "";
    private string _multiLine = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.StartNew();
        var a = new StringBuilder("/**********\r\n table \r\n**********/\r\n");
        var b = new StringBuilder();
        for (int i = 0; i < Records; i++)
        {
            // Writes a backslash and an n, not a line break, so each record stays on one line.
            a.Append(i).Append("=第").Append(i).Append("条文本\\n第二行 {0}\r\n");
            b.Append(i).Append("=first line of ").Append(i).Append("\r\nsecond line\r\n");
        }
        // Cuts the final CRLF, so the text ends with its last record.
        _singleLine = a.ToString(0, a.Length - 2);
        _multiLine = b.ToString();
    }

    [Benchmark]
    public int SingleLine20000()
    {
        var map = new Dictionary<int, string>();
        _decoder.DecodeSingleLine(_singleLine, map);
        if (map.Count != Records) throw new InvalidOperationException(map.Count + " records");
        return map.Count;
    }

    [Benchmark]
    public int MultiLine20000()
    {
        var map = new Dictionary<int, string>();
        _decoder.DecodeMutiLine(_multiLine, map);
        if (map.Count != Records) throw new InvalidOperationException(map.Count + " records");
        return map.Count;
    }
}
