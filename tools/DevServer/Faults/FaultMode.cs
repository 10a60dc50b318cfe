namespace BeadBench.DevServer;

/// <summary>How an endpoint group misbehaves, to exercise the game's handling of a bad network.</summary>
public enum FaultMode
{
    /// <summary>Answers normally.</summary>
    None,

    /// <summary>Waits the rule's delay, then answers normally.</summary>
    Slow,

    /// <summary>Answers 500 with a short text body.</summary>
    Error500,

    /// <summary>Announces the whole body's length, sends only its first half and closes the connection.</summary>
    CutShort,

    /// <summary>Accepts the request and never answers, until the client gives up.</summary>
    NoAnswer,

    /// <summary>Resets the connection without an answer.</summary>
    Reset,

    /// <summary>Answers 200 with a JSON object whose "status" is "error" (and a "message").</summary>
    NotOk,

    /// <summary>Answers 200 with a body that is not JSON.</summary>
    Unreadable,
}
