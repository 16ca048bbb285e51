namespace TaigaHaul.Engine.Core;

/// <summary>How long a subscription made with <see cref="Behaviour.Subscribe{T}"/> holds.</summary>
public enum SubscriptionLifetime
{
    /// <summary>Released when the behaviour is disabled (or its object deactivated or destroyed): pair it with OnEnable.</summary>
    UntilDisabled,

    /// <summary>Released only when the behaviour is destroyed: pair it with Awake.</summary>
    UntilDestroyed,
}
