namespace Orvella.Utility;

/// <summary>A font as the text utilities see it: whether it can draw a character.</summary>
public interface IFont
{
    bool HasCharacter(char c);
}
