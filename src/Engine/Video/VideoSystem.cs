namespace BeadBench.Engine;

/// <summary>
/// Steps every enabled <see cref="VideoPlayer"/> once per frame on real time (videos keep playing
/// while the game's time scale is 0) and owns the decoder they open videos with.
/// </summary>
public sealed class VideoSystem : IEngineSystem
{
    private readonly List<VideoPlayer?> players = new(8);
    private bool hasGaps;
    private IVideoDecoder decoder = new StillImageVideoDecoder(new HeadlessVideoDecoder());

    public int Order => -50;

    /// <summary>The decoder for videos opened from now on; pictures as stills and the headless decoder by default.</summary>
    public IVideoDecoder Decoder
    {
        get => decoder;
        set => decoder = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal void Register(VideoPlayer player) => players.Add(player);

    internal void Unregister(VideoPlayer player)
    {
        int i = players.IndexOf(player);
        if (i >= 0)
        {
            players[i] = null;
            hasGaps = true;
        }
    }

    public void PostLateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        int count = players.Count;
        for (int i = 0; i < count; i++)
        {
            var player = players[i];
            if (player is null || !player.IsAlive)
            {
                continue;
            }

            try
            {
                player.Step(dt);
            }
            catch (Exception e)
            {
                World.Report(e, player);
            }
        }

        if (hasGaps)
        {
            players.RemoveAll(static p => p is null);
            hasGaps = false;
        }
    }
}
