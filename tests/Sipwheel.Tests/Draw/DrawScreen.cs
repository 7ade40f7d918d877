using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Draw;

/// <summary>
/// Stands in for the game screen: holds the draw template, makes one overlay per turn as the game does
/// (copy, show, <see cref="PlayerDraw.Play"/> with the players and the callback) and, when it is left,
/// destroys the running overlay.
/// </summary>
internal sealed class DrawScreen : Controller
{
    public const string Screen = "DrawTest";
    public const string Elsewhere = "DrawTestElsewhere";

    public static readonly Player AllPlayers = new() { Name = "ALL_PLAYERS", Avatar = -1, UniqueId = "-1" };

    public Element Template = null!;
    public readonly List<(bool Ok, double At)> Calls = new();

    public static DrawScreen Open(GameHarness h, int players, Vector2? window = null)
    {
        var screen = new DrawScreen();
        h.Engine.Screens.Register(Screen, _ =>
        {
            var root = new Element("FakeGame");
            Widgets.Backdrop(root);
            screen.Template = PlayerDrawLayout.BuildTemplate(h.Engine, root);
            root.Add(screen);
            return root;
        });
        h.Engine.Screens.Register(Elsewhere, _ => new Element("Elsewhere"));
        if (window is { } w) h.Engine.SetWindowSize(w);
        h.State.Players = Roster(players);
        h.Open(Screen);
        h.Host.RunFrames(2);
        return screen;
    }

    /// <summary>Players with avatars 1, 2, 3, ... and ids of 19 digits.</summary>
    public static List<Player> Roster(int n) => Enumerable.Range(0, n)
        .Select(i => new Player { Name = "P" + (i + 1), Avatar = i % 11 + 1, UniqueId = (4000000000000000000L + i).ToString() })
        .ToList();

    public PlayerDraw StartDraw(Player main, Player? second)
    {
        var overlay = Template.Instantiate(Element);
        overlay.SetActive(true);
        var room = overlay.Require<PlayerDraw>();
        var engine = Engine;
        room.Play(main, second, ok => Calls.Add((ok, engine.Time.Time)));
        return room;
    }

    /// <summary>Whether leaving the screen destroys the running draw, as the game screen does.</summary>
    public bool TakesDrawAlong = true;

    protected override void Destroyed()
    {
        // The draw outlives screen loads; a game screen that is left takes its draw with it.
        if (TakesDrawAlong) PlayerDraw.LiveIn(Engine)?.Element.Destroy();
    }

    public static IEnumerable<Element> Avatars(PlayerDraw room) =>
        room.Element.Children.Where(c => c.Has<DrawAvatar>() && c.Name != "Character" && !c.IsDestroyed);

    public static IEnumerable<Element> Tags(PlayerDraw room) =>
        room.Element.Children.Where(c => c.Name == "Loosing" && c.ActiveSelf && !c.IsDestroyed);

    public static string TagText(Element tag) => tag.Find<Label>("Text")!.Text;

    /// <summary>The frame an avatar shows: the last digit of its picture's name.</summary>
    public static int FrameOf(Element avatar) => avatar.Get<Image>()!.Picture is { } p ? p.Name[^1] - '0' : -1;
}

/// <summary>A sound device that records what it is asked to do.</summary>
internal sealed class RecordingAudio : IAudioDevice
{
    public readonly List<(string Clip, float Volume)> Played = new();
    public readonly List<float> VolumeChanges = new();

    public bool Available => true;
    public SoundClip? LoadClip(string filePath) => File.Exists(filePath) ? new SoundClip(Path.GetFileNameWithoutExtension(filePath), 1) : null;
    public void Play(SoundClip clip, float volume) => Played.Add((clip.Name, volume));
    public void SetVolume(SoundClip clip, float volume) => VolumeChanges.Add(volume);
    public void Stop(SoundClip clip) { }
    public void Unload(SoundClip clip) { }
}
