using Raylib_cs;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Resources;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// Textures for pictures, decoded the first time a picture is drawn and freed once the picture is no
/// longer referenced (the list is swept every few seconds). Placeholders and pictures that cannot be decoded
/// share a magenta and black checker.
/// </summary>
public sealed class PictureTextures : IDisposable
{
    public const double SweepIntervalSeconds = 3;

    private readonly List<Entry> _entries = new();
    private Texture2D _checker;
    private double _lastSweep;

    public int LoadedCount => _entries.Count;

    /// <summary>The texture to draw a picture with; loads it on first use.</summary>
    public Texture2D Get(Picture picture)
    {
        if (picture.HostHandle is Entry e && !e.Unloaded) return e.Texture;
        if (picture.HostHandle is Failed || picture.IsPlaceholder) return Checker;
        var tex = Load(picture);
        if (tex is not { } t)
        {
            picture.HostHandle = Failed.Instance;
            return Checker;
        }
        var entry = new Entry(new WeakReference<Picture>(picture), t);
        picture.HostHandle = entry;
        _entries.Add(entry);
        return t;
    }

    public Texture2D Checker
    {
        get
        {
            if (_checker.Id != 0) return _checker;
            var img = RL.GenImageChecked(64, 64, 16, 16, new RlColor(255, 0, 255, 255), new RlColor(0, 0, 0, 255));
            _checker = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
            RL.SetTextureFilter(_checker, TextureFilter.Point);
            return _checker;
        }
    }

    /// <summary>Frees the textures of pictures nobody holds any more; cheap to call every frame.</summary>
    public void Sweep(double now, bool force = false)
    {
        if (!force && now - _lastSweep < SweepIntervalSeconds) return;
        _lastSweep = now;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Picture.TryGetTarget(out _)) continue;
            RL.UnloadTexture(e.Texture);
            e.Unloaded = true;
            _entries.RemoveAt(i);
        }
    }

    private static Texture2D? Load(Picture p)
    {
        RlImage img;
        try
        {
            if (p.FilePath != null)
            {
                img = RL.LoadImage(p.FilePath);
            }
            else if (p.Encoded is { Length: > 8 } bytes)
            {
                var ext = bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
                img = RL.LoadImageFromMemory(ext, bytes);
            }
            else
            {
                Log.Write($"Picture '{p.Name}' has no pixels to draw");
                return null;
            }
        }
        catch (Exception e)
        {
            Log.Write($"Picture '{p.Name}' could not be decoded: {e.Message}");
            return null;
        }
        unsafe
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            {
                Log.Write($"Picture '{p.Name}' could not be decoded");
                return null;
            }
        }
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        if (tex.Id == 0)
        {
            Log.Write($"Picture '{p.Name}' could not be uploaded");
            return null;
        }
        // Pictures are authored for the 1080-wide canvas and usually drawn smaller: mipmaps keep them smooth.
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            RL.UnloadTexture(e.Texture);
            e.Unloaded = true;
        }
        _entries.Clear();
        if (_checker.Id != 0) RL.UnloadTexture(_checker);
        _checker = default;
    }

    private sealed class Entry(WeakReference<Picture> picture, Texture2D texture)
    {
        public WeakReference<Picture> Picture { get; } = picture;
        public Texture2D Texture { get; } = texture;
        public bool Unloaded { get; set; }
    }

    private sealed class Failed
    {
        public static readonly Failed Instance = new();
    }
}
