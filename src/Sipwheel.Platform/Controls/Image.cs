using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;

namespace Sipwheel.Platform.Controls;

/// <summary>A picture or a flat colour, tinted, optionally with rounded corners and a fill amount.</summary>
public sealed class Image : Visual
{
    public Picture? Picture { get; set; }

    /// <summary>
    /// A resource path whose picture is taken from the engine's resources once the element joins a running
    /// tree, for layouts that are built before they have one.
    /// </summary>
    public string? PicturePath { get; init; }

    /// <summary>Tint of the picture, or the flat colour when there is no picture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Corner radius in reference units (flat colours and pictures alike).</summary>
    public float CornerRadius { get; set; }

    /// <summary>0..1: how much of the image is shown, along <see cref="FillMethod"/>.</summary>
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public bool FillFromEnd { get; set; }

    /// <summary>Keeps the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Draw nothing when there is no picture (instead of a flat colour).</summary>
    public bool HideWithoutPicture { get; set; }

    /// <summary>A button's pressed/hover look multiplies the colour by this.</summary>
    internal Color StateTint = Color.White;

    public Image() { }

    public Image(Color color, float cornerRadius = 0)
    {
        Color = color;
        CornerRadius = cornerRadius;
    }

    public Image(Picture? picture, Color? tint = null)
    {
        Picture = picture;
        if (tint is { } t) Color = t;
    }

    protected internal override void OnAttached()
    {
        if (Picture == null && PicturePath != null) Picture = Element.Engine.Resources.GetPicture(PicturePath);
    }

    public override void Draw(in DrawContext ctx)
    {
        if (Picture == null && HideWithoutPicture) return;
        var color = Color * StateTint;
        color = color.WithAlpha(color.A * ctx.Opacity);
        if (color.A <= 0.002f || FillAmount <= 0) return;
        var world = Element.Rect.WorldRect;
        var rect = world.Normalized();
        if (Picture != null && PreserveAspect && Picture.Width > 0 && Picture.Height > 0)
        {
            var ar = (float)Picture.Width / Picture.Height;
            var w = rect.Width;
            var h = w / ar;
            if (h > rect.Height) { h = rect.Height; w = h * ar; }
            rect = new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        var scale = Math.Abs(Element.Rect.WorldScale.X);
        ref var c = ref ctx.List.Add(Picture == null ? DrawKind.Rect : DrawKind.Picture);
        c.Rect = ctx.ToWindow(rect);
        c.Color = color;
        c.Picture = Picture;
        c.CornerRadius = CornerRadius * scale * ctx.Scale;
        c.FillAmount = Math.Clamp(FillAmount, 0, 1);
        c.Fill = FillMethod;
        c.FillFromEnd = FillFromEnd;
        c.FlipX = world.Width < 0;
        c.FlipY = world.Height < 0;
    }
}
