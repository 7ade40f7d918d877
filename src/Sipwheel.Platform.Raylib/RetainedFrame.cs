using System.Numerics;
using Raylib_cs;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// The last frame, kept in a texture of the window's size: a frame that differs from it in a small part (a
/// blinking caret, a ticking number) redraws that part into the texture, which is then copied to the window
/// whole. A software renderer pays for every pixel of every layer it draws, and a still screen redrawn from the
/// backdrop up costs several times the copy.
/// </summary>
internal sealed class RetainedFrame : IDisposable
{
    private uint _framebuffer;
    private Texture2D _texture;
    private bool _failed;

    /// <summary>Whether the texture holds the last presented frame.</summary>
    public bool Holds { get; set; }

    public int Width => _texture.Width;
    public int Height => _texture.Height;

    /// <summary>Makes (or remakes, for a new size) the texture; false when it cannot be made, and never again tried.</summary>
    public bool Ensure(int width, int height)
    {
        if (_failed || width <= 0 || height <= 0) return false;
        if (_framebuffer != 0 && _texture.Width == width && _texture.Height == height) return true;
        Release();
        // Colour only: 2D drawing has no use for the depth buffer a render texture usually carries.
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer != 0)
        {
            unsafe
            {
                _texture = new Texture2D
                {
                    Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // Copied pixel for pixel: a filter that blends neighbours would shift edges by a shade.
            RL.SetTextureFilter(_texture, TextureFilter.Point);
            RL.SetTextureWrap(_texture, TextureWrap.Clamp);
            Rlgl.FramebufferAttach(_framebuffer, _texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (_framebuffer == 0 || _texture.Id == 0 || !Rlgl.FramebufferComplete(_framebuffer))
        {
            Log.Write("The frame could not be kept in a texture; every frame is drawn whole");
            Release();
            _failed = true;
            return false;
        }
        return true;
    }

    /// <summary>Draws into the texture until <see cref="End"/> (in its pixels: the window's render pixels).</summary>
    public void Begin() => RL.BeginTextureMode(new RenderTexture2D { Id = _framebuffer, Texture = _texture });

    public void End() => RL.EndTextureMode();

    /// <summary>Copies the texture over the window, pixel for pixel (coordinates in render pixels).</summary>
    public void CopyToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        // Its alpha is what blending left, not a transparency: copied, not blended.
        Rlgl.DisableColorBlend();
        // Render textures are upside down.
        RL.DrawTextureRec(_texture, new Rectangle(0, 0, _texture.Width, -_texture.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        Holds = false;
        if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        _texture = default;
        _framebuffer = 0;
    }

    public void Dispose() => Release();
}
