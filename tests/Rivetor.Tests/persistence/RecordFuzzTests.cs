using Rivetor.Fuzzing;

namespace Rivetor.Tests.Persistence;

public class RecordFuzzTests
{
    /// <summary>A small sample of the fuzzer's cases on every run; the bench tool runs 10,000 ("fuzz 10000").</summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Mutated_record_files_loaded_and_played_never_let_an_exception_reach_the_frame_loop(int seed)
    {
        using var fuzz = new RecordFuzz(seed);
        var failures = fuzz.Run(20);
        Assert.True(failures.Count == 0, string.Join("\n", failures.Select(f => $"case {f.Case} ({f.Mutation}): {f.Error}")));
    }
}
