using Korvo.Bootstrap;
using Tools.ContentCheck;

namespace Game.Tests.Fuzz;

/// <summary>
/// The game's content broken a few hundred ways, each copy booted, its level built and played a
/// few frames, and checked: only content errors may come of it. Longer runs:
/// `dotnet run --project tools/ContentCheck -- --cases 5000 --seed 9`.
/// </summary>
[Collection("GameStatics")]
public class ContentFuzzTests
{
    [Fact]
    public void Broken_content_gives_content_errors_and_never_another_exception_or_a_hang()
    {
        using var fuzz = new ContentFuzz(GameSession.DefaultContentDir) { TimeLimit = TimeSpan.FromSeconds(60), CheckEvery = 4 };

        var results = fuzz.Run(seed: 20261225, cases: 250);

        Assert.Equal(250, results.Count);
        Assert.Empty(results.Where(c => c.Failed).Select(c => c.ToString()));
        // The mutations reach the game: some copies still play, most are refused as content errors.
        Assert.Contains(results, c => c.Outcome == "ok");
        Assert.Contains(results, c => c.Outcome == "content error");
    }

    [Fact]
    public void A_case_is_the_same_for_the_same_seed_and_number()
    {
        Assert.Equal(ContentFuzz.CaseSeed(5, 17), ContentFuzz.CaseSeed(5, 17));
        var random1 = new Random(ContentFuzz.CaseSeed(5, 17));
        var random2 = new Random(ContentFuzz.CaseSeed(5, 17));
        byte[] text = System.Text.Encoding.UTF8.GetBytes("{ \"a\": [1, 2.5, \"x\"],\n  \"b\": true }\n");
        Assert.Equal(Mutator.Mutate(text, random1), Mutator.Mutate(text, random2), (x, y) => x.Bytes.SequenceEqual(y.Bytes) && x.What == y.What);
    }
}
