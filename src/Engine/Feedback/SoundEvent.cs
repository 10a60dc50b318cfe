namespace BeadBench.Engine;

/// <summary>One effect as played: which, at what volume (0..1) and pitch (1 = as made), and the frame it was asked for.</summary>
public readonly record struct SoundEvent(SoundEffect Effect, float Volume, float Pitch, int Frame);
