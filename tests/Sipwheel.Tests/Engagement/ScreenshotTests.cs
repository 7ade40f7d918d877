/*
 * Checks that the Screenshot controller saves a picture on K only when its setting is on and no
 * text field is being typed in. Start builds a one-screen host holding the controller and a text
 * field, and each test presses keys, runs frames and reads the paths the platform recorded.
 */
using Sipwheel.Game.Engagement;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Engagement;

public class ScreenshotTests
{
    /// <summary>
    /// A null setting leaves the key out of the settings altogether. The field is filled in by the
    /// screen's builder, so it is usable only after the load below. The caller disposes P and shuts
    /// the engine down.
    /// </summary>
    private static (TestPlatform P, HeadlessHost Host, TextField Field) Start(string? setting)
    {
        var settings = new Dictionary<string, string>();
        if (setting != null) settings["Developer:ScreenshotKey"] = setting;
        var p = new TestPlatform(settings);
        var host = new HeadlessHost(p.Services);
        TextField field = null!;
        host.Engine.Screens.Register("S", _ =>
        {
            var root = new Element("Screen");
            root.Add(new Screenshot());
            root.Child("Name", e => field = e.Add(new TextField()));
            return root;
        });
        host.Engine.LoadScreen("S");
        host.RunFrames(1);
        return (p, host, field);
    }

    [Fact]
    public void The_key_saves_numbered_pictures_in_the_data_folder()
    {
        var (p, host, _) = Start("true");
        using (p)
        {
            host.PressKey(Key.K);
            host.RunFrames(1);
            host.PressKey(Key.K);
            host.RunFrames(1);

            // Numbering starts at 0 and goes up by one per picture, so the second press does not
            // overwrite the first.
            var expected = new[] { p.DataDir + "/testscreen-0.png", p.DataDir + "/testscreen-1.png" };
            Assert.Equal(expected, p.Outside.Screenshots);
            Assert.Contains("file saved : " + expected[1], p.Log.Lines);
            host.Engine.Shutdown();
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("false")]
    [InlineData("")]
    public void Without_the_developer_setting_the_key_does_nothing(string? setting)
    {
        var (p, host, _) = Start(setting);
        using (p)
        {
            host.PressKey(Key.K);
            host.RunFrames(2);
            Assert.Empty(p.Outside.Screenshots);
            host.Engine.Shutdown();
        }
    }

    [Fact]
    public void Typing_k_into_a_text_field_takes_no_picture()
    {
        var (p, host, field) = Start("true");
        using (p)
        {
            field.ActivateInputField();
            host.PressKey(Key.K);
            host.RunFrames(2);
            Assert.Empty(p.Outside.Screenshots);

            // The same key works again once the field lets go; exactly one picture also shows that
            // the earlier K was not merely saved late.
            field.DeactivateInputField();
            host.RunFrames(1);
            host.PressKey(Key.K);
            host.RunFrames(1);
            Assert.Single(p.Outside.Screenshots);
            host.Engine.Shutdown();
        }
    }
}
