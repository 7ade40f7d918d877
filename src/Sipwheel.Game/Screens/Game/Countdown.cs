using System.Collections;
using System.Globalization;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The countdown of a timed challenge: pops up, waits for a tap, counts down on the scaled clock, pauses
/// through the global time scale, and removes itself at zero or on a tap. While it exists it hides what its
/// maker hands it (the game screen's roster and own-challenge buttons).
/// </summary>
public sealed class Countdown : GameController, IKeyHandler
{
    public const float ZoomSeconds = 0.5f;
    private const float CharacterFrameSeconds = 0.15f;

    // Handed over by CountdownLayout.
    /// <summary>The round panel in the challenge's colour; it zooms in when the countdown shows.</summary>
    public Image Panel = null!;
    public Label Digits = null!;
    public Button PlayPauseButton = null!;
    public Image PlayPauseSymbol = null!;
    /// <summary>The tap zone over the challenge: starts the countdown, then ends it.</summary>
    public Button TapZone = null!;
    public Element Bubble = null!;
    public LocalizedLabel BubbleText = null!;
    /// <summary>The ready character; it loops <see cref="CharacterFrames"/> until the countdown starts.</summary>
    public Image Character = null!;
    public Picture? PlayPicture, PausePicture;
    public Picture?[] CharacterFrames = [];

    /// <summary>Called when the countdown runs out by itself (not when a tap or a new turn ends it).</summary>
    public Action? OnRanOut;

    /// <summary>The countdown runs (it was started and has not ended).</summary>
    public bool Running { get; private set; }

    private float _seconds;
    private float _startedAt;
    // What the countdown hides while it exists; they come back when it goes.
    private List<Element> _hidden = new();
    private int _characterFrame;
    private double _nextCharacterFrame;
    private bool _ended, _shown;

    protected override void Created()
    {
        Panel.Element.Rect.Scale = Vector2.Zero;
        PlayPauseButton.AddListener(PlayOrPause);
        TapZone.AddListener(StartOrEnd);
        BubbleText.SetTerm("Game/timer/ready");
    }

    /// <summary>Shows a countdown of <paramref name="seconds"/> in <paramref name="colour"/>, hiding <paramref name="hide"/> while it exists.</summary>
    public void Show(int seconds, Color colour, IEnumerable<Element> hide)
    {
        Log.Write("Show timer " + seconds.ToString(CultureInfo.InvariantCulture));
        _shown = true;
        _seconds = seconds;
        Digits.Text = seconds.ToString(CultureInfo.InvariantCulture);
        Panel.Color = colour;
        PlayPauseSymbol.Color = colour;
        StartRoutine(ZoomIn());
        _hidden = hide.ToList();
        foreach (var e in _hidden) e.SetActive(false);
    }

    private IEnumerator ZoomIn()
    {
        var target = Panel.Element.Rect;
        var elapsed = 0f;
        while (elapsed <= ZoomSeconds)
        {
            elapsed += Engine.Time.DeltaTime;
            var t = Math.Clamp(elapsed / ZoomSeconds, 0, 1);
            target.Scale = new Vector2(t, t);
            yield return null;
        }
    }

    /// <summary>A tap on the challenge: the first starts the countdown, the next ends it.</summary>
    public void StartOrEnd()
    {
        if (Running) End();
        else StartCountdown();
    }

    /// <summary>The play/pause button: starts the countdown, then pauses and resumes it through the time scale.</summary>
    public void PlayOrPause()
    {
        if (!Running) StartCountdown();
        else if (Engine.Time.TimeScale != 0)
        {
            Engine.Time.TimeScale = 0;
            PlayPauseSymbol.Picture = PlayPicture;
        }
        else
        {
            Engine.Time.TimeScale = 1;
            PlayPauseSymbol.Picture = PausePicture;
        }
    }

    public bool IsPaused => Running && Engine.Time.TimeScale == 0;

    public void StartCountdown()
    {
        if (Running) return;
        Bubble.SetActive(false);
        Character.Element.SetActive(false);
        Engine.Time.TimeScale = 1;
        _startedAt = (float)Engine.Time.Time;
        Running = true;
        PlayPauseSymbol.Picture = PausePicture;
        BubbleText.SetTerm("Game/timer/go");
    }

    protected override void Frame()
    {
        if (!Running)
        {
            AnimateCharacter();
            return;
        }
        var remaining = _startedAt + _seconds - (float)Engine.Time.Time;
        if (remaining <= 0)
        {
            var ranOut = _ended ? null : OnRanOut;
            End();
            ranOut?.Invoke();
            return;
        }
        Digits.Text = remaining.ToString("F0", CultureInfo.InvariantCulture);
    }

    private void AnimateCharacter()
    {
        if (CharacterFrames.Length == 0) return;
        var now = Engine.Time.UnscaledTime;
        if (now < _nextCharacterFrame) return;
        _nextCharacterFrame = now + CharacterFrameSeconds;
        _characterFrame = (_characterFrame + 1) % CharacterFrames.Length;
        Character.Picture = CharacterFrames[_characterFrame];
    }

    public void End()
    {
        if (_ended) return;
        _ended = true;
        Engine.Time.TimeScale = 1;
        Reactivate();
        Element.Destroy();
    }

    // However the overlay goes (its own end, a new turn, a screen change), time runs again and the
    // hidden buttons come back.
    protected override void Destroyed()
    {
        Engine.Time.TimeScale = 1;
        Reactivate();
    }

    private void Reactivate()
    {
        // A new turn's timer may already be up (the old one goes at the end of the frame): its hiding stands.
        var others = Engine.FindControllers<Countdown>().Any(t => t != this && t._shown && !t._ended && !t.Element.IsDestroyed);
        if (others) return;
        foreach (var e in _hidden)
            if (!e.IsDestroyed) e.SetActive(true);
    }

    public bool OnKey(Key key)
    {
        if (EndGame.Asks(Engine)) return false;
        switch (key)
        {
            case Key.Space:
            case Key.Enter:
                StartOrEnd();
                return true;
            case Key.P when Running:
                PlayOrPause();
                return true;
            case Key.Escape:
                End();
                return true;
        }
        return false;
    }
}
