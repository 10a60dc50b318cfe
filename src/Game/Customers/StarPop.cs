using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Customers;

/// <summary>A star that lights up pops when told: it grows from nothing past its size and settles back, on real time.</summary>
public sealed class StarPop : Behaviour
{
    public const float PopSeconds = 0.35f;

    private float age = PopSeconds;

    public void Play()
    {
        age = 0f;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void Update()
    {
        if (age >= PopSeconds)
        {
            return;
        }

        age = MathF.Min(PopSeconds, age + Time.UnscaledDeltaTime);
        float s = Easing.Evaluate(Ease.OutBack, age / PopSeconds);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
