using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>The press and release work that the four direction buttons share.</summary>
internal static class DirectionButtons
{
    private static readonly Colour PressedColour = new(0, 0.7f, 1, 0.5f);
    private static readonly Colour ReleasedColour = new(1, 1, 1, 0.5f);

    /// <summary>
    /// The press routine: the key graphic goes down (up, for the up key), and if the lane's window is
    /// open the arrow is hit — the player's code, the receptor's flash, 350 points, the voice back on
    /// in levels 2 and 3, the combo and a praise popup while a slot is free — and the window closes.
    /// </summary>
    public static void Press<TReceptor>(ControlLight ct, Arrow_DOWN_2 holder, TReceptor receptor, int code, UIImage key, Transform keyTransform, Vector3 pressedPosition)
        where TReceptor : IPlayerReceptor
    {
        key.Colour = PressedColour;
        keyTransform.LocalPosition = pressedPosition;
        PressTiming.Pressed(ct, code, receptor.Window);
        if (!receptor.Window)
        {
            return;
        }

        holder.VS_Status = code;
        holder.BienDem = 0;

        if (!receptor.Lit)
        {
            receptor.Lit = true;
            receptor.Image.Sprite = receptor.LitSprite;
            receptor.FlashTimer = 0;
        }

        if (receptor.Lit && receptor.FlashTimer != 0)
        {
            // A flash already running starts again from the beginning.
            receptor.Lit = true;
            receptor.Image.Sprite = receptor.LitSprite;
            receptor.FlashTimer = 0;
        }

        ct.Diem_Player += 350;
        if (ct.Level >= 2)
        {
            ct.Audio_BichTien_1.Volume = 1;
        }

        var slot = LaneRules.ChooseSlot(ct);
        if (slot != 0)
        {
            ct.TongPhimBam_0 += 1;
            LaneRules.Request(ct, slot, LaneRules.HitText(slot));
        }

        ct.ChayNao();
        receptor.Window = false;
    }

    public static void Release(UIImage key, Transform keyTransform, Vector3 restPosition)
    {
        key.Colour = ReleasedColour;
        keyTransform.LocalPosition = restPosition;
    }
}
