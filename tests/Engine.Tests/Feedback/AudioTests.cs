/*
 * Checks that muting through the static Audio class silences output while the stored volumes
 * survive, by comparing those volumes with what the recorder received.
 */
namespace BeadBench.Engine.Tests.Feedback;

public sealed class AudioTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void MutingSilencesEffectsAndMusicWithoutTouchingTheVolumesAndANewHostStartsUnmuted()
    {
        var recorder = Audio.Recorder!;
        Audio.EffectsVolume = 0.7f;
        Audio.MusicVolume = 0.5f;

        Audio.Muted = true;
        Audio.Play(SoundEffect.Button);
        // A volume set while muted is stored but not sent on: the recorder stays at 0 and gets 0.6
        // only after unmuting.
        Audio.MusicVolume = 0.6f;
        Assert.Empty(recorder.Events);
        Assert.Equal(0f, recorder.MusicVolume);
        Assert.Equal(0.7f, Audio.EffectsVolume);
        Assert.Equal(0f, Audio.EffectiveEffectsVolume);

        Audio.Muted = false;
        Audio.Play(SoundEffect.Button);
        Assert.Single(recorder.Events);
        Assert.Equal(0.6f, recorder.MusicVolume);
        Assert.Equal(0.7f, Audio.EffectiveEffectsVolume);

        Audio.Muted = true;
        // Created while the mute is on, so it must clear the static flag itself.
        using var next = new EngineHost();
        Assert.False(Audio.Muted);
    }
}
