/*
 * Receives plug-in messages as a component; the engine finds the private methods by message name,
 * so renaming one would lose its message.
 */
using BeadBench.Engine;

namespace BeadBench.Sdk.Tests.Support;

/// <summary>Stands where a plug-in's answers arrive and writes down the name of each message, in order.</summary>
internal sealed class MessageRecorder : Behaviour
{
    public List<string> Received { get; } = [];

    /// <summary>
    /// Only messages that carry a value add an entry, so indexes here need not match those in
    /// Received.
    /// </summary>
    public List<string?> Arguments { get; } = [];

    private void OnInitializeSucceeded() => Received.Add(nameof(OnInitializeSucceeded));

    private void OnInitializeFailed() => Received.Add(nameof(OnInitializeFailed));

    private void OnFetchSucceeded() => Received.Add(nameof(OnFetchSucceeded));

    private void OnFetchFailed() => Received.Add(nameof(OnFetchFailed));

    private void AppInstanceIdReceived(string value)
    {
        Received.Add(nameof(AppInstanceIdReceived));
        Arguments.Add(value);
    }

    /// <summary>
    /// The lower-case first letter is part of the message name and must stay.
    /// </summary>
    private void onConversionDataSuccess(string value)
    {
        Received.Add(nameof(onConversionDataSuccess));
        Arguments.Add(value);
    }

    private void onConversionDataFail(string value)
    {
        Received.Add(nameof(onConversionDataFail));
        Arguments.Add(value);
    }
}
