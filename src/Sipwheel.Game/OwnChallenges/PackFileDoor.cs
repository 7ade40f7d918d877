using System.Collections;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Settings;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Routines;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.OwnChallenges;

/// <summary>
/// Where shared packs come in and go out, on every screen: the file the program was opened with, files dropped onto
/// the window, and the list's Export and Import. One at a time, once the start-up has given the writer id; each
/// ends with a message over the screen that names the file. Other parts (the settings) call <see cref="Import"/>,
/// <see cref="ImportNewest"/> and <see cref="Export"/>.
/// </summary>
public sealed class PackFileDoor : GameController, IKeyHandler
{
    public const string ElementName = "PackFiles";
    /// <summary>Where the Import button looks for a pack that was put there.</summary>
    public const string ImportFolder = "imports";
    public const double MessageSeconds = 12;

    public required Element Message;
    public required Label MessageText;
    public required Button CloseMessage;

    private readonly Queue<Func<Action<ShareOutcome>, IEnumerator>> _waiting = new();
    private Routine? _running, _hide;

    /// <summary>A share is under way or waiting for the start-up to end.</summary>
    public bool Busy => _running != null || _waiting.Count > 0;

    /// <summary>The message shown now, or null.</summary>
    public string? ShownMessage => Message.ActiveSelf ? MessageText.Text : null;

    public static PackFileDoor? In(Engine engine) => engine.FindControllers<PackFileDoor>().FirstOrDefault(d => !d.Element.IsDestroying);

    /// <summary>The door of this engine, made on first use; it takes up the file the program was opened with.</summary>
    public static PackFileDoor Ensure(Engine engine)
    {
        if (In(engine) is { } live) return live;
        var door = PackFileLayout.Build(engine.Root);
        engine.KeepAcrossScreens(door.Element);
        if (engine.GameSettings().OpenFile is { } path) door.Queue(done => PackShare.Import(engine, path, done));
        return door;
    }

    /// <summary>Imports the shared pack at <paramref name="path"/> into the group's own challenges.</summary>
    public static void Import(Engine engine, string path) => Ensure(engine).Queue(done => PackShare.Import(engine, path, done));

    /// <summary>Exports the group's own challenges, and says where the file went.</summary>
    public static void Export(Engine engine) => Ensure(engine).Queue(done => PackShare.Export(engine, done));

    /// <summary>Imports the newest shared pack of the data folder's imports folder; with none there, says where to put one.</summary>
    public static void ImportNewest(Engine engine)
    {
        var door = Ensure(engine);
        var folder = Path.Combine(engine.Services.Files.PersistentDataPath, ImportFolder);
        string? newest = null;
        try
        {
            Directory.CreateDirectory(folder);
            newest = new DirectoryInfo(folder).EnumerateFiles("*" + SharedPack.Extension).OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("The imports folder cannot be read: " + e.Message);
        }
        if (newest != null) door.Queue(done => PackShare.Import(engine, newest, done));
        else door.Show(engine.Services.Localization.GetTranslation(PackShare.NoFileTerm).Replace(PackShare.FolderMarker, SharedPack.DisplayPath(folder + Path.DirectorySeparatorChar), StringComparison.Ordinal));
    }

    private void Queue(Func<Action<ShareOutcome>, IEnumerator> share) => _waiting.Enqueue(share);

    protected override void Created()
    {
        Message.SetActive(false);
        CloseMessage.AddListener(HideMessage);
    }

    // The start-up reads the writer id and brings the service up: a share waits for the screen after it.
    private bool Ready => State.WriterId != null && Engine.CurrentScreen is { } screen && screen != ScreenNames.Loader;

    protected override void Frame()
    {
        foreach (var path in Engine.Input.DroppedFiles)
        {
            Log.Write("A file was dropped onto the window");
            var dropped = path;
            Queue(done => PackShare.Import(Engine, dropped, done));
        }
        if (_running == null && _waiting.Count > 0 && Ready) _running = StartRoutine(Run(_waiting.Dequeue()));
    }

    private IEnumerator Run(Func<Action<ShareOutcome>, IEnumerator> share)
    {
        ShareOutcome? outcome = null;
        yield return share(o => outcome = o);
        _running = null;
        if (outcome == null) yield break;
        Show(outcome.Message);
        // An open list shows what the import added.
        if (outcome.Added > 0)
            foreach (var list in Engine.FindControllers<OwnChallengeOverlay>().Where(o => !o.Element.IsDestroying)) list.Reload();
    }

    private void Show(string text)
    {
        MessageText.Text = text;
        Message.SetActive(true);
        Element.SetAsLastSibling();
        StopRoutine(_hide);
        _hide = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(MessageSeconds);
        Message.SetActive(false);
    }

    public void HideMessage()
    {
        StopRoutine(_hide);
        Message.SetActive(false);
    }

    // While the message shows, Escape and Enter put it away; the screen under it keeps every other key.
    public bool OnKey(Key key)
    {
        if (!Message.ActiveSelf || key is not (Key.Escape or Key.Enter)) return false;
        HideMessage();
        return true;
    }
}

/// <summary>The message of <see cref="PackFileDoor"/>: a card along the top of the window with its words and a close button.</summary>
internal static class PackFileLayout
{
    private const float Width = 980, Height = 250, Top = 30, WideWidth = 1400, WideHeight = 170, WideTop = 20, Close = 100, WideClose = 80;

    public static PackFileDoor Build(Element parent)
    {
        var root = new Element(PackFileDoor.ElementName);
        parent.AddChild(root);
        root.Rect.Stretch();
        var safe = Widgets.Column(root);
        var card = Widgets.Panel(safe, "Message", Theme.Sun);
        card.Rect.Place(Anchor.Top, Width, Height).MoveDown(Top);
        card.InLandscape(r => r.Place(Anchor.Top, WideWidth, WideHeight).MoveDown(WideTop));
        card.BlocksTaps = true;
        var text = Widgets.Text(card, "Text", null, "", Theme.SmallSize, FontFace.DisplayBold, Theme.Ink);
        text.Rect.Stretch(left: 40, top: 16, right: Close + 50, bottom: 16);
        text.InLandscape(r => r.Stretch(left: 36, top: 10, right: WideClose + 44, bottom: 10));
        var label = text.Require<Label>();
        // A file's name shows as it is spelled.
        label.Markup = false;
        label.Wrap = true;
        label.ShrinkToFit = true;
        label.MinFontSize = 30;
        var close = Widgets.IconButton(card, "CloseButton", "close", Theme.Ink, Close, Theme.Sun);
        close.Rect.Pin(Anchor.Right).MoveLeft(30);
        close.InLandscape(r => r.Sized(WideClose, WideClose).Pin(Anchor.Right).MoveLeft(28));
        var door = new PackFileDoor { Message = card, MessageText = label, CloseMessage = close.Require<Button>() };
        root.Add(door);
        return door;
    }
}
