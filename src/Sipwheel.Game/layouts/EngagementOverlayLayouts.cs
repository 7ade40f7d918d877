using Sipwheel.Engagement;
using Sipwheel.Platform.Hosting;
using Sipwheel.Startup;

namespace Sipwheel.Layouts;

/// <summary>Hands the push prompt and the notification banner layouts to the engagement controllers.</summary>
[OverlayLayouts]
public static class EngagementOverlayLayouts
{
    public static void Provide(Engine engine) =>
        engine.Services.Provide(new EngagementLayouts(PushPromptLayout.Build, NotificationBannerLayout.Build));
}
