/*
 * Names the curves Easing.Evaluate computes; a value without a case there, Linear included,
 * returns progress unchanged.
 */
namespace TaigaHaul.Engine.UI;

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

    /// <summary>1 − √(1 − t²): slow start, fast finish.</summary>
    InCirc,
    OutCirc,
    InOutCirc,
    InExpo,
    OutExpo,
    OutBack,
    OutBounce,
}
