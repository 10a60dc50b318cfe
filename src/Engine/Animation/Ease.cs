namespace BeadBench.Engine;

/// <summary>Easing curves for tweens: how progress through a tween maps to progress of the value.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,

    /// <summary>Pulls back a little before moving.</summary>
    InBack,

    /// <summary>Overshoots a little and settles: pop-ins of panels and icons.</summary>
    OutBack,
    InOutBack,

    /// <summary>Overshoots and rings out.</summary>
    OutElastic,

    /// <summary>Drops and bounces on the end value.</summary>
    OutBounce,
}
