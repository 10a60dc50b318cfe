namespace BeadBench.Platform.Native;

/// <summary>A service answer that could not be had; the message is a complete, loggable sentence fragment.</summary>
public sealed class ServiceFetchException(string message) : Exception(message);
