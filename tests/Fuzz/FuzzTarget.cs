namespace BeadBench.Fuzz;

/// <summary>
/// One parser under fuzz. <see cref="Run"/> feeds it one input inside the sandbox and throws
/// <see cref="FuzzCheckException"/> when a property the parser promises does not hold (values lost,
/// something read outside the data folder); any other exception escaping it is a crash.
/// </summary>
/// <param name="Name">Short name used on the command line and in reports.</param>
/// <param name="Seeds">The real inputs mutations start from: shipped files, stored files, samples.</param>
/// <param name="Run">Feeds one input to the parser.</param>
/// <param name="TestInputs">How many inputs one run inside <c>dotnet test</c> tries (seconds, not minutes).</param>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[], FuzzSandbox> Run, int TestInputs = 1000);
