using BeadBench.Engine;

namespace BeadBench.Game.Stringing.Roles;

/// <summary>The pre-game screen's picture of the next pet; the screens singleton implements it.</summary>
public interface IPreGameSilhouette
{
    void SetBlackedImage(Sprite? sprite);
}
