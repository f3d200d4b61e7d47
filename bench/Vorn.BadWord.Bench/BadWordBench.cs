using System.Text;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.BadWord.Bench;

/// <summary>
/// The bad-word filter over a 10,000-word list (words of 2 to 4 characters drawn from
/// <see cref="Alphabet"/> ideographs) and a 200-character text holding a few of the words. The
/// alphabet sets how many children the trie's root has, which each start position searches.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BadWordBench
{
    [Params(300, 3000)]
    public int Alphabet { get; set; }

    private string _text = "";
    private BadWordFacade _filter = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.StartNew();
        var rng = new System.Random(42);
        string Word(int min, int max)
        {
            var sb = new StringBuilder();
            int n = rng.Next(min, max + 1);
            for (int i = 0; i < n; i++) sb.Append((char)(0x4E00 + rng.Next(Alphabet)));
            return sb.ToString();
        }
        var words = new HashSet<string>(StringComparer.Ordinal);
        while (words.Count < 10_000) words.Add(Word(2, 4));
        var list = words.ToList();
        _filter = BadWordFacade.Instance;
        _filter.Add(string.Join('\u3001', list));

        var text = new StringBuilder();
        while (text.Length < 200)
        {
            text.Append(rng.Next(8) == 0 ? list[rng.Next(list.Count)] : Word(1, 6));
            if (rng.Next(5) == 0) text.Append("abc 12");
        }
        _text = text.ToString(0, 200);
        if (!_filter.FilterBadWord(_text, "*").Contains('*')) throw new InvalidOperationException("the sample text holds no listed word");
    }

    [Benchmark]
    public string FilterBadWord() => _filter.FilterBadWord(_text, "*");
}
