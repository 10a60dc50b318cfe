namespace Orvella.CrossPromo;

/// <summary>What an embedded square does after a click has been reported.</summary>
public enum EmbeddedSquareBehaviourOnClick
{
    DoNothing = 0,
    ShowNextVideo = 1,
    Hide = 2,
}
