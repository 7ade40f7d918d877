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
/// through the global time scale, and removes itself at zero or on a tap. While it exists it hides the
/// roster and own-challenge buttons of the game screen.
/// </summary>
public sealed class Countdown : GameController, IKeyHandler
{
    public const float ZoomSeconds = 0.5f;
    private const float CharacterFrameSeconds = 0.15f;

    public float fTime;
    public float fStart;
    public Label txt = null!;
    public Image imgPlayPause = null!;
    public Picture? sprPlay;
    public Picture? sprPause;
    public bool bStart;
    public LocalizedLabel locTextBubble = null!;
    public List<Element> objToReactivate = new();

    /// <summary>Frames of the ready character, looped; set in the template.</summary>
    public Picture?[] characterFrames = [];
    private Image? _character;
    private int _characterFrame;
    private double _nextCharacterFrame;
    private bool _ended, _shown;

    protected override void Created()
    {
        var panel = Find("TimerBackground")!;
        panel.Rect.Scale = Vector2.Zero;
        txt = Find<Label>("TimerBackground/TimerText")!;
        imgPlayPause = Find<Image>("TimerBackground/PlayPause")!;
        Find<Button>("TimerBackground/PlayPauseTarget")?.AddListener(ClickOnTimer);
        Find<Button>("Safe/ClickZone")?.AddListener(Click);
        locTextBubble = Find<LocalizedLabel>("TimerBackground/BubbleText/Text")!;
        locTextBubble.SetTerm("Game/timer/ready");
        _character = Find<Image>("TimerBackground/CharacterAnim");
    }

    public void Show(int val, Color col)
    {
        Log.Write("Show timer " + val.ToString(CultureInfo.InvariantCulture));
        _shown = true;
        fTime = val;
        txt.Text = val.ToString(CultureInfo.InvariantCulture);
        var panelImage = Find<Image>("TimerBackground");
        if (panelImage != null) panelImage.Color = col;
        imgPlayPause.Color = col;
        StartRoutine(ZoominAfter3());
        objToReactivate = new List<Element>();
        foreach (var name in new[] { "editPlayerListButton", "OwnQuestionButton" })
        {
            var e = Engine.FindByName(name);
            if (e != null) objToReactivate.Add(e);
        }
        foreach (var e in objToReactivate) e.SetActive(false);
    }

    public IEnumerator ZoominAfter3()
    {
        var target = Find("TimerBackground")!.Rect;
        var elapsed = 0f;
        while (elapsed <= ZoomSeconds)
        {
            elapsed += Engine.Time.DeltaTime;
            var t = Math.Clamp(elapsed / ZoomSeconds, 0, 1);
            target.Scale = new Vector2(t, t);
            yield return null;
        }
    }

    public void Click()
    {
        if (bStart) End();
        else StartTimer();
    }

    public void ClickOnTimer()
    {
        if (!bStart) StartTimer();
        else if (Engine.Time.TimeScale != 0)
        {
            Engine.Time.TimeScale = 0;
            imgPlayPause.Picture = sprPlay;
        }
        else
        {
            Engine.Time.TimeScale = 1;
            imgPlayPause.Picture = sprPause;
        }
    }

    public bool IsPaused => bStart && Engine.Time.TimeScale == 0;

    public void StartTimer()
    {
        if (bStart) return;
        Find("TimerBackground/BubbleText")?.SetActive(false);
        Find("TimerBackground/CharacterAnim")?.SetActive(false);
        Engine.Time.TimeScale = 1;
        fStart = (float)Engine.Time.Time;
        bStart = true;
        imgPlayPause.Picture = sprPause;
        locTextBubble.SetTerm("Game/timer/go");
    }

    protected override void Frame()
    {
        if (!bStart)
        {
            AnimateCharacter();
            return;
        }
        var remaining = fStart + fTime - (float)Engine.Time.Time;
        if (remaining <= 0) End();
        txt.Text = remaining.ToString("F0", CultureInfo.InvariantCulture);
    }

    private void AnimateCharacter()
    {
        if (_character == null || characterFrames.Length == 0) return;
        var now = Engine.Time.UnscaledTime;
        if (now < _nextCharacterFrame) return;
        _nextCharacterFrame = now + CharacterFrameSeconds;
        _characterFrame = (_characterFrame + 1) % characterFrames.Length;
        _character.Picture = characterFrames[_characterFrame];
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
        foreach (var e in objToReactivate)
            if (!e.IsDestroyed) e.SetActive(true);
    }

    public bool OnKey(Key key)
    {
        switch (key)
        {
            case Key.Space:
            case Key.Enter:
                Click();
                return true;
            case Key.P when bStart:
                ClickOnTimer();
                return true;
            case Key.Escape:
                End();
                return true;
        }
        return false;
    }
}
