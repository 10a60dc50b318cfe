namespace BeadBench.Fuzz;

/// <summary>One distinct failure: what went wrong, where, and the first input that showed it.</summary>
/// <param name="Kind">"crash", "broken promise", "hang" or "leak".</param>
/// <param name="Signature">The exception type and the innermost frame in the system's own code, or the leak's description.</param>
/// <param name="Detail">Message and stack, for the report.</param>
/// <param name="Input">The input that showed it first.</param>
/// <param name="Count">How many inputs showed the same signature.</param>
public sealed record FuzzFinding(string Kind, string Signature, string Detail, byte[] Input, int Count);
