namespace BeadBench.Engine;

/// <summary>
/// The headless audio device: keeps the latest effects with their volume, pitch and frame, and the
/// music volume, so tests can hear what the game asked for. Old entries are dropped beyond <see cref="Capacity"/>.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<SoundEvent> events = [];

    public RecordingAudioDevice(int capacity = 1024) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    public bool IsAvailable => true;

    public IReadOnlyList<SoundEvent> Events => events;

    public float MusicVolume { get; private set; }

    public void Play(SoundEffect effect, float volume, float pitch)
    {
        if (events.Count >= Capacity)
        {
            events.RemoveRange(0, Math.Max(1, Capacity / 4));
        }

        events.Add(new SoundEvent(effect, volume, pitch, Time.FrameCount));
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public int Count(SoundEffect effect)
    {
        int n = 0;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Effect == effect)
            {
                n++;
            }
        }

        return n;
    }

    public void Clear() => events.Clear();
}
