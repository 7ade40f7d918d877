using System.Collections;
using System.Globalization;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Resources;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// One avatar of the draw: loads the player's five frames, one per frame, then plays them back and forth
/// (0, 1, 2, 3, 4, 3, 2, 1, 0, ...) every <see cref="fSpeed"/> seconds.
/// </summary>
public sealed class DrawAvatar : GameController
{
    public const int FrameCount = 5;

    public List<Picture> spr = new();
    public Player? player;
    public bool bAsc;
    public int j;
    public Image? image;
    /// <summary>Clock time of the next frame change.</summary>
    public float fNext;
    public float fSpeed = 0.14f;

    public static string FramePath(int avatar, int frame) =>
        "Room/Characters/" + avatar.ToString(CultureInfo.InvariantCulture) + "/sprite0" + frame.ToString(CultureInfo.InvariantCulture);

    private float Now => (float)Engine.Time.Time;

    protected override void OnCloned()
    {
        base.OnCloned();
        spr = new List<Picture>();
    }

    protected override void Created()
    {
        // No frame change before the pictures are in.
        fNext = Now + 999;
        Element.Rect.Scale = Vector2.Zero;
        image = Element.Get<Image>();
    }

    public void LoadCharacter(Player player2)
    {
        player = player2;
        spr = new List<Picture>();
        StartRoutine(Load());
    }

    /// <summary>Freezes the animation on the frame it shows.</summary>
    public void Stop() => fNext += 99999;

    private IEnumerator Load()
    {
        for (var i = 0; i < FrameCount; i++)
        {
            spr.Add(Engine.Resources.GetPicture(FramePath(player!.Avatar, i)));
            yield return null;
        }
        j = 0;
        if (image != null) image.Picture = spr[0];
        Element.Rect.Scale = Vector2.One;
        fNext = Now + fSpeed;
    }

    protected override void Frame()
    {
        if (fNext <= Now) NextImage();
    }

    private void NextImage()
    {
        if (spr.Count == 0) return;
        if (bAsc)
        {
            j++;
            if (j >= spr.Count)
            {
                bAsc = false;
                j = spr.Count - 2;
            }
        }
        else
        {
            j--;
            if (j < 0)
            {
                bAsc = true;
                j = 1;
            }
        }
        j = Math.Clamp(j, 0, spr.Count - 1);
        if (image != null) image.Picture = spr[j];
        fNext = Now + fSpeed;
    }

    /// <summary>Lets go of the frames it does not show; the pictures are freed once nothing holds them.</summary>
    internal void Release() => spr = new List<Picture>();
}
