using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.UI;

/// <summary>One property of one object animated from a value to another inside an animator state.</summary>
public sealed class AnimatorTrack
{
    public Component? Target { get; set; }

    public AnimatedProperty Property { get; set; }

    public Vector4 From { get; set; }

    public Vector4 To { get; set; }

    /// <summary>Start from whatever the property holds when the state plays, ignoring <see cref="From"/>.</summary>
    public bool FromCurrent { get; set; }

    public float Delay { get; set; }

    public float Duration { get; set; } = 0.3f;

    public Ease Ease { get; set; } = Ease.OutCubic;

    public AnimatorTrack CopyFor(Component? target) => new()
    {
        Target = target,
        Property = Property,
        From = From,
        To = To,
        FromCurrent = FromCurrent,
        Delay = Delay,
        Duration = Duration,
        Ease = Ease,
    };
}
