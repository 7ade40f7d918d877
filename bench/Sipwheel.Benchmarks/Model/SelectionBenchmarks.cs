using BenchmarkDotNet.Attributes;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Benchmarks.Model;

/// <summary>
/// One pick from a category of 10,000 challenges of which 9,999 are in the seen list: the pick that reads
/// each list once, against one that reads and parses the stored lists before every single test.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SelectionBenchmarks
{
    private const int Size = 10_000;
    private MemoryPreferenceStore _prefs = null!;
    private ChallengeSelection _selection = null!;
    private Category _category = null!;
    private string _seen = "";
    private string _key = "";

    [GlobalSetup]
    public void Setup()
    {
        var app = BenchPlatform.Start();
        _prefs = (MemoryPreferenceStore)app.Services.Prefs;
        app.State.Players = Enumerable.Range(1, 4).Select(i => new Player { Name = "P" + i, Avatar = i }).ToList();
        _category = new Category
        {
            CategoryId = 12,
            Challenges = Enumerable.Range(1, Size).Select(i => new Challenge { Id = i, Question = "{Player1} drinks {sips} sips" }).ToList(),
        };
        _selection = new ChallengeSelection(_prefs, app.State);
        _seen = string.Join("/", Enumerable.Range(1, Size - 1));
        _key = ChallengeSelection.SeenKey(_category.CategoryId);
        _prefs.SetString(ChallengeSelection.DislikedKey(_category.CategoryId), "");
    }

    [Benchmark(Baseline = true)]
    public int ReadOncePerPick()
    {
        _prefs.SetString(_key, _seen);
        return _selection.NextChallenge(_category, true)!.Id;
    }

    [Benchmark]
    public int ReadBeforeEveryTest()
    {
        _prefs.SetString(_key, _seen);
        var taken = _category.Challenges.First(c => _selection.challenge_pass(_category, c, false));
        _selection.SaveListId(taken, _category, false);
        return taken.Id;
    }
}
