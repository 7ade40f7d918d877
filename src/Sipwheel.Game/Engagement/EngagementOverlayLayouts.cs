using Sipwheel.Game.Ui;
using Sipwheel.Platform.Hosting;

namespace Sipwheel.Game.Engagement;

/// <summary>Hands the push prompt and the notification banner layouts to the engagement controllers.</summary>
[OverlayLayouts]
public static class EngagementOverlayLayouts
{
    public static void Provide(Engine engine) =>
        engine.Services.Provide(new EngagementLayouts(PushPromptLayout.Build, NotificationBannerLayout.Build));
}
