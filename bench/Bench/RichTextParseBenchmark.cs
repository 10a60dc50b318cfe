using BenchmarkDotNet.Attributes;
using BeadBench.Engine;

namespace BeadBench.Bench;

/// <summary>
/// Rich text with long runs of '&lt;' and no '&gt;' after them: the parse must grow with the length,
/// not with its square (the run of four times the length should take about four times as long).
/// </summary>
[MemoryDiagnoser]
public class RichTextParseBenchmark
{
    private readonly List<TextRun> runs = [];
    private string text = string.Empty;

    [Params(160_000, 640_000)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup() => text = new string('<', Length);

    [Benchmark]
    public int RunOfAngleBrackets()
    {
        RichTextParser.Parse(text, runs);
        return runs.Count;
    }
}
