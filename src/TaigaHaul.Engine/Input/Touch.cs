using System.Numerics;

namespace TaigaHaul.Engine.Input;

/// <summary>One finger on the screen this frame; positions are window pixels from the top-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
