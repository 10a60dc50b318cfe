using BeadBench.Engine;

namespace BeadBench.Game;

/// <summary>
/// A static flag that lasts for one run of the game. A run is one engine world: a new world (a new
/// host, a test) starts with the flag at its initial value again, without anyone resetting it.
/// </summary>
internal struct RunFlag(bool initialValue)
{
    private World? world;
    private bool value;

    public bool Value
    {
        readonly get => world == World.Current ? value : initialValue;
        set
        {
            world = World.Current;
            this.value = value;
        }
    }
}
