namespace BeadBench.Engine;

/// <summary>
/// The headless haptics device: keeps the latest taps with their frame and time, so tests and a
/// debug overlay can see what the game asked for. Old entries are dropped beyond <see cref="Capacity"/>.
/// </summary>
public sealed class RecordingHapticsDevice : IHapticsDevice
{
    private readonly List<HapticEvent> events = [];

    public RecordingHapticsDevice(int capacity = 1024) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    public IReadOnlyList<HapticEvent> Events => events;

    public void Play(HapticType type)
    {
        if (events.Count >= Capacity)
        {
            events.RemoveRange(0, Math.Max(1, Capacity / 4));
        }

        events.Add(new HapticEvent(type, Time.FrameCount, Time.UnscaledTime));
    }

    public int Count(HapticType type)
    {
        int n = 0;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Type == type)
            {
                n++;
            }
        }

        return n;
    }

    public void Clear() => events.Clear();
}
