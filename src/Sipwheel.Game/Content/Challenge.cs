namespace Sipwheel.Game.Content;

/// <summary>One challenge; <see cref="mode"/> is the categoryId of its category.</summary>
public class Challenge
{
    public int id;
    public int colortemp;
    public int timer;
    public int mode;
    public int player_min;
    public int like;
    public int dislike;
    public string title = "";
    public string question = "";
    /// <summary>Above 0: a lasting rule; the game deals the end card <see cref="rule_end"/> this many turns later.</summary>
    public int rule_turns;
    public string rule_end = "";
}
