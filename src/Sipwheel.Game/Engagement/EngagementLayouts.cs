namespace Sipwheel.Game.Engagement;

/// <summary>
/// The engagement overlays, each built with its controller. The layouts hand them in through the engine's
/// services, so that the engagement controllers do not depend on the layouts that reference them.
/// </summary>
public sealed record EngagementLayouts(Func<PushPrompt> PushPrompt, Func<PushMessage, NotificationBanner> NotificationBanner);
