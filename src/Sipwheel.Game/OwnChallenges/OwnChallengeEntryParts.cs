using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.OwnChallenges;

/// <summary>The parts of one entry of the own-challenge list, set by the layout on the template; each copy gets its own.</summary>
public sealed class OwnChallengeEntryParts : Component
{
    public Label Text = null!;
    public Button Switch = null!;
    /// <summary>The switch's face while the challenge is on.</summary>
    public Element On = null!;
    /// <summary>The switch's face while the challenge is off.</summary>
    public Element Off = null!;
    public Button Edit = null!;
    public Button Delete = null!;
}
