/*
 * Builds one large JSON array in memory during setup, so that the benchmark times and measures
 * allocations for only its parsing into Challenge objects.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Sipwheel.Game.Content;

namespace Sipwheel.Benchmarks.Model;

/// <summary>Reading a content answer of 20,000 challenges.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ContentParsingBenchmarks
{
    private string _answer = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("[");
        for (var i = 1; i <= 20_000; i++)
        {
            if (i > 1) sb.Append(',');
            // The remainders vary the fields yet repeat identically in every run: i = 35 gives
            // colortemp 11, timer 30, mode 15, player_min 3, like 105, dislike 35 and a title.
            sb.Append("{\"id\":").Append(i)
              .Append(",\"colortemp\":").Append(i % 12)
              .Append(",\"timer\":").Append(i % 7 == 0 ? 30 : 0)
              .Append(",\"mode\":").Append(i % 20)
              .Append(",\"player_min\":").Append(i % 4)
              .Append(",\"like\":").Append(i * 3 % 2000)
              .Append(",\"dislike\":").Append(i % 50)
              .Append(",\"title\":\"").Append(i % 5 == 0 ? "Truth or dare" : "")
              .Append("\",\"question\":\"{Player1}, take {sips} sip(s) unless {Player2} names a city starting with {AtoZ} — challenge ").Append(i)
              .Append("\"}");
        }
        _answer = sb.Append(']').ToString();
    }

    /// <summary>
    /// Returning the count hands BenchmarkDotNet a result to consume, so the parse cannot be
    /// eliminated as dead code.
    /// </summary>
    [Benchmark]
    public int GetJsonArray20000() => JsonHelper.ReadArray<Challenge>(_answer).Count;
}
