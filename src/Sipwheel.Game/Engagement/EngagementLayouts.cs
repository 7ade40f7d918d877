using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Engagement;

/// <summary>
/// The element trees of the engagement overlays. The layouts hand them in through the engine's services,
/// so that the engagement controllers do not depend on the layouts that reference them.
/// </summary>
public sealed record EngagementLayouts(Func<Element> PushPrompt, Func<PushMessage, Element> NotificationBanner);
