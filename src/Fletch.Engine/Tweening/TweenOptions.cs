namespace Fletch.Engine.Tweening;

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value again.</summary>
    Restart,

    /// <summary>Odd loops play forward, even loops backward (the eased curve mirrored in time), ending on the start after an even count.</summary>
    Yoyo,

    /// <summary>Each loop starts where the last ended and adds the same change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween to Euler angles gets there.</summary>
public enum RotateMode
{
    /// <summary>The shortest way: at most 180 degrees on each axis, whatever the numbers say.</summary>
    Fast,

    /// <summary>The Euler values are interpolated as numbers, so (0, 0, 0) to (0, 0, 720) spins twice.</summary>
    FastBeyond360,
}
