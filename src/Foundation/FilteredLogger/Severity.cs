namespace Orvella.FilteredLogger;

/// <summary>Severity of a message; a message carries exactly one of Info, Warning, Error, filters are masks.</summary>
[Flags]
public enum Severity
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 4,
    All = 7,
}
