using Xunit.Abstractions;

namespace BeadBench.Fuzz.Tests;

/// <summary>
/// A bounded fuzz run over every registered parser (see FuzzTargets): the shipped and stored
/// files as they are, then seeded mutations of them. Any crash, broken promise, hang over a
/// second or file leaking out of the data folder fails the parser's case, with the input shown.
/// tools/fuzz.sh runs the same targets for as long as asked.
/// </summary>
public sealed class ParserFuzzTests(ITestOutputHelper output)
{
    /// <summary>Fixed, so a failure here repeats on every machine; the long runs vary it.</summary>
    private const int Seed = 20261225;

    public static TheoryData<string> Targets => [.. FuzzTargets.All.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Targets))]
    public void NoInputCrashesHangsOrLeaksOutOfTheDataFolder(string name)
    {
        var target = FuzzTargets.Find(name)!;
        var report = FuzzRunner.Run(target, Seed, target.TestInputs);
        output.WriteLine(report.Summary);
        Assert.True(report.Findings.Count == 0, report.Describe());
        Assert.Equal(target.TestInputs, report.Inputs);
    }
}
