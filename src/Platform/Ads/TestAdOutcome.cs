namespace BeadBench.Platform.Ads;

/// <summary>An outcome a test can script for the next load or show of a format, instead of the configured chances.</summary>
public enum TestAdOutcome
{
    Fill,
    NoFill,

    /// <summary>The next show fails before anything is on screen.</summary>
    ShowFailure,

    /// <summary>The next rewarded video stops part-way.</summary>
    PlayFailure,
}
