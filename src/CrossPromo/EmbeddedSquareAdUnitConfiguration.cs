namespace Orvella.CrossPromo;

[Serializable]
public class EmbeddedSquareAdUnitConfiguration : AdUnitConfiguration
{
    /// <summary>Read by the square each time it is clicked.</summary>
    public EmbeddedSquareBehaviourOnClick behaviourOnClick = EmbeddedSquareBehaviourOnClick.ShowNextVideo;
}
