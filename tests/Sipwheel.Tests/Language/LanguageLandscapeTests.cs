/*
 * Opens the language chooser by a tap on the flag of the player screen, picks a language and
 * checks both overlays for button and text faults. The layout checks go through AssertWellPlaced,
 * which joins the findings of ButtonLayoutCheck and TextLayoutCheck. WindowShapeTests.Settle runs
 * between a tap or a turn of the window and the check that follows, so positions are read from a
 * layout at rest. The harness is given an unreachable address, so no server takes part.
 */
using System.Numerics;
using Sipwheel.Game.Language;
using Sipwheel.Game.Screens;
using Sipwheel.Platform.Elements;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Layout;

namespace Sipwheel.Tests.Language;

/// <summary>The chooser and the confirmation follow the window's shape while they show.</summary>
public class LanguageLandscapeTests
{
    private const string Chooser = LanguageLayout.ChooserName;
    private const string Confirm = LanguageLayout.ConfirmName;
    /// <summary>
    /// One portrait and one landscape window: going from one to the other is what changes the
    /// shape.
    /// </summary>
    private static readonly Vector2 Phone = new(540, 960), Laptop = new(1280, 800);

    /// <summary>
    /// Joins the faults of both checks, so one failure shows them all. The text check gets
    /// ReadablePixels as its limit in landscape and 0 in portrait.
    /// </summary>
    private static void AssertWellPlaced(GameHarness h, Element overlay)
    {
        var faults = ButtonLayoutCheck.Problems(h.Engine, overlay);
        faults.AddRange(TextLayoutCheck.Problems(h.Engine, overlay, h.Engine.Shape == WindowShape.Landscape ? WindowShapeTests.ReadablePixels : 0));
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    /// <summary>The confirmation speaks the language just picked: each one's texts fit at the laptop size.</summary>
    [Theory]
    [InlineData("English", "French")]
    [InlineData("French", "German")]
    [InlineData("German", "Spanish")]
    [InlineData("Spanish", "Italian")]
    [InlineData("Italian", "Dutch")]
    [InlineData("Dutch", "Polish")]
    [InlineData("Polish", "Russian")]
    [InlineData("Russian", "English")]
    public async Task The_chooser_and_the_confirmation_read_from_across_the_room_in_every_language(string from, string to)
    {
        // The eight rows form a ring, closed by Russian to English: each language is once the one
        // the chooser opens in and once the one the confirmation speaks.
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        h.Engine.SetWindowSize(new Vector2(1280, 720));
        h.Localization.CurrentLanguage = from;
        h.Open(ScreenNames.Player);
        h.Host.RunFrames(2);
        h.Host.Tap(h.Engine.FindByName(LanguageLayout.FlagName)!);
        WindowShapeTests.Settle(h);
        AssertWellPlaced(h, h.Host.Find(Chooser));

        h.Host.Tap(Chooser + "/Panel/LanguageContainer/" + to);
        WindowShapeTests.Settle(h);
        Assert.Equal(to, h.Localization.CurrentLanguage);
        AssertWellPlaced(h, h.Host.Find(Confirm));
    }

    [Fact]
    public async Task A_chooser_open_when_the_window_turns_lists_every_language_in_two_columns_and_the_confirmation_turns_back()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        h.Engine.SetWindowSize(Phone);
        h.Open(ScreenNames.Player);
        h.Host.RunFrames(2);
        h.Host.Tap(h.Engine.FindByName(LanguageLayout.FlagName)!);
        WindowShapeTests.Settle(h);
        var chooser = h.Host.Find(Chooser);
        // The chooser and its buttons are kept and read again after the turn, so the later checks
        // count on the same elements being moved, not rebuilt.
        var buttons = h.Host.Find(Chooser + "/Panel/LanguageContainer").Children;
        Assert.Equal(h.Localization.Languages, buttons.Select(b => b.Name));
        // One distinct X for the whole list means a single column; the same count must give 2 in
        // the wide window.
        Assert.Single(buttons.Select(b => b.Rect.WorldRect.X).Distinct());

        h.Engine.SetWindowSize(Laptop);
        WindowShapeTests.Settle(h);
        AssertWellPlaced(h, chooser);
        // Read left to right: English and French side by side on the first row.
        Assert.Equal(2, buttons.Select(b => b.Rect.WorldRect.X).Distinct().Count());
        Assert.Equal(buttons[0].Rect.WorldRect.Y, buttons[1].Rect.WorldRect.Y);
        Assert.True(buttons[1].Rect.WorldRect.X > buttons[0].Rect.WorldRect.X);

        h.Host.Tap(Chooser + "/Panel/LanguageContainer/German");
        WindowShapeTests.Settle(h);
        var confirm = h.Host.Find(Confirm);
        AssertWellPlaced(h, confirm);
        var landscapePanel = h.Host.Find(Confirm + "/Panel").Rect.WorldRect;
        Assert.True(landscapePanel.Width > landscapePanel.Height, "a wide panel in a wide window");

        h.Engine.SetWindowSize(Phone);
        WindowShapeTests.Settle(h);
        AssertWellPlaced(h, confirm);
        var portraitPanel = h.Host.Find(Confirm + "/Panel").Rect.WorldRect;
        Assert.True(portraitPanel.Width < landscapePanel.Width, "the panel is narrow again");
        // The limit is CanvasSize and not the window's size, because WorldRect is measured in
        // canvas units.
        Assert.True(portraitPanel.X >= 0 && portraitPanel.Right <= h.Engine.CanvasSize.X, "inside the portrait canvas");
        h.Host.Tap(Confirm + "/Panel/OkButton");
        Assert.True(h.Outside.RestartRequested);
    }
}
