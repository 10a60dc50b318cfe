namespace BeadBench.Platform.Privacy;

/// <summary>
/// One line of the privacy options card: a switch the player can flip, or (when
/// <see cref="IsFixed"/>) a choice shown as made, such as the accepted privacy policy.
/// </summary>
public sealed class PrivacyOption(int id, string title, string detail, bool isOn, bool isFixed = false)
{
    /// <summary>What the caller uses to tell the lines apart.</summary>
    public int Id { get; } = id;

    public string Title { get; } = title ?? string.Empty;

    public string Detail { get; } = detail ?? string.Empty;

    public bool IsFixed { get; } = isFixed;

    /// <summary>The state the card opened with.</summary>
    public bool WasOn { get; } = isOn;

    public bool IsOn { get; internal set; } = isOn;

    public bool Changed => IsOn != WasOn;
}
