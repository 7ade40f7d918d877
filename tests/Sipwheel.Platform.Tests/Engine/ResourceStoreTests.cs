/*
 * Checks how the resource store answers for files that exist, for files that do not and for
 * downloaded bytes. Pictures asked for by path give a placeholder when missing, while a missing
 * sound and undecodable bytes give null, so callers need different checks.
 */
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Resources;

namespace Sipwheel.Platform.Tests.Engine;

public class ResourceStoreTests
{
    private static readonly byte[] Png1x2 = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAACCAYAAACZgbYnAAAAEElEQVR4nGP4z8DwHwQYAB3kA/3rKdeyAAAAAElFTkSuQmCC");

    [Fact]
    public void Pictures_load_by_path_once_and_missing_ones_are_logged_once_as_placeholders()
    {
        var root = Directory.CreateTempSubdirectory("sipwheel-res-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Room", "Characters", "7"));
        File.WriteAllBytes(Path.Combine(root, "Room", "Characters", "7", "sprite00.png"), Png1x2);
        // The store is not handed this sink, yet its messages arrive here, so the sink must exist
        // before the first lookup.
        using var log = new MemoryLogSink();
        var store = new ResourceStore(root);

        var pic = store.GetPicture("Room/Characters/7/sprite00");
        Assert.False(pic.IsPlaceholder);
        Assert.Equal((1, 2), (pic.Width, pic.Height));
        Assert.Same(pic, store.GetPicture("Room/Characters/7/sprite00"));

        var missing = store.GetPicture("Room/Characters/12/sprite00");
        // Asked a second time on purpose: Assert.Single below needs exactly one matching line, so
        // a repeated log entry would fail.
        store.GetPicture("Room/Characters/12/sprite00");
        Assert.True(missing.IsPlaceholder);
        Assert.Single(log.Lines, l => l.Contains("Room/Characters/12/sprite00"));

        Assert.Null(store.GetSound("Sounds/none"));
        Assert.True(store.GetPicture("../outside").IsPlaceholder);
    }

    [Fact]
    public void Downloaded_bytes_that_are_not_an_image_give_no_picture()
    {
        var store = new ResourceStore(Path.GetTempPath());
        Assert.NotNull(store.PictureFromBytes("icon.png", Png1x2));
        // The name still ends in .png, so the refusal has to come from the content.
        Assert.Null(store.PictureFromBytes("icon.png", "<html>not found</html>"u8.ToArray()));
    }
}
