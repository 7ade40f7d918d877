using System.Collections;
using System.Globalization;
using Sipwheel.Game.Content;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Routines;
using Sipwheel.Platform.Services;

namespace Sipwheel.Game.Engagement;

/// <summary>
/// Developer tool: the key K saves the screen as a PNG file, when the developer setting turns it on and no
/// text field has the keyboard.
/// </summary>
public sealed class Screenshot : GameController
{
    public const string EnabledSetting = "Developer:ScreenshotKey";

    public const string ElementName = "ScreenshotKey";

    /// <summary>Numbers the files of this run from 0.</summary>
    private int _count;

    /// <summary>The key's listener on a surviving element, so that it works on every screen.</summary>
    public static Screenshot Ensure(Engine engine)
    {
        if (engine.FindControllers<Screenshot>().FirstOrDefault() is { } live) return live;
        var e = new Element(ElementName);
        var key = e.Add(new Screenshot());
        engine.Root.AddChild(e);
        engine.KeepAcrossScreens(e);
        return key;
    }

    protected override void Frame()
    {
        if (!Enabled || Engine.Input.TextFieldFocused || !Engine.Input.KeyPressed(Key.K)) return;
        StartRoutine(Save());
    }

    private bool Enabled => Engine.Services.TryGet<GameSettings>()?.ScreenshotKey == true;

    private IEnumerator Save()
    {
        yield return Wait.EndOfFrame;
        // Numbered when taken, so two presses close together never share a file.
        var path = Engine.Services.Files.PersistentDataPath + "/testscreen-" + _count.ToString(CultureInfo.InvariantCulture) + ".png";
        _count++;
        Engine.Services.Outside.CaptureScreenshot(path);
        yield return Wait.NextFrame;
        Log.Write("file saved : " + path);
    }
}
