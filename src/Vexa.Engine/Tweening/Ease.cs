namespace Vexa.Engine.Tweening;

/// <summary>Easing curves: how a tween's progress maps to the moved value over one play.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
    InQuint,
    OutQuint,
    InOutQuint,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    InOutBounce,

    /// <summary>Flashes between start and end: the value rises and falls, ending at the end value.</summary>
    Flash,

    /// <summary>Flashes that grow towards the end.</summary>
    InFlash,

    /// <summary>Flashes that fade towards the end.</summary>
    OutFlash,

    /// <summary>Flashes that grow, then fade.</summary>
    InOutFlash,
}

/// <summary>How a tween with more than one loop repeats.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,

    /// <summary>Every loop starts where the previous one ended, adding the change again.</summary>
    Incremental,
}
