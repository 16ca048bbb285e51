namespace TaigaHaul.Engine.UI;

/// <summary>At <see cref="Time"/> seconds into a state, the animator's object receives the message <see cref="Method"/> (no receiver is fine).</summary>
public readonly record struct AnimatorEvent(float Time, string Method);
