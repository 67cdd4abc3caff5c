using Arrowsong.Match;
using Arrowsong.Platform;

namespace Arrowsong.Lanes;

/// <summary>What the four receptors of the opponent's lane do alike: they sing, they never judge.</summary>
internal static class EnemyLane
{
    /// <summary>The singing code on the down receptor: the girl's in the guided battle, the enemy's in the other two.</summary>
    public static void WriteStatus(ControlLight ct, Arrow_DOWN_1 holder, int code)
    {
        switch (ct.Level)
        {
            case 1:
                holder.BichTien_Status = code;
                holder.BienDem = 0;
                break;
            case 2:
            case 3:
                holder.Ciang_Status = code;
                holder.BienDem = 0;
                break;
        }
    }

    /// <summary>An arrow arrives: the code, the girl's note in the guided battle, and the draw that decides the flash.</summary>
    public static void Enter(ControlLight ct, Arrow_DOWN_1 holder, int code, AudioClip vocal, ref int draw, EngineServices services)
    {
        WriteStatus(ct, holder, code);
        if (ct.Level == 1)
        {
            // A note that comes while the first voice still sings goes to the second one, cutting off its last note.
            var voice = ct.Audio_BichTien_1.IsPlaying ? ct.Audio_BichTien_2 : ct.Audio_BichTien_1;
            voice.Clip = vocal;
            voice.Play();
        }

        draw = services.Random.Range(0, ct.DoKho);
    }

    /// <summary>Every step an arrow stays: hold the code, and light the receptor again whenever its flash has ended.</summary>
    public static void Stay(ControlLight ct, Arrow_DOWN_1 holder, int code, int draw, ref bool lit, ref int timer, SpriteRenderer image, Sprite litSprite)
    {
        WriteStatus(ct, holder, code);
        if (draw >= 0 && draw <= 20 && !lit)
        {
            lit = true;
            image.Sprite = litSprite;
            timer = 0;
        }
    }

    public static void FixedStep(ControlLight ct, ref bool lit, ref int timer, SpriteRenderer image, Sprite unlitSprite)
    {
        if (LaneRules.FlashStep(ct.Level, ref lit, ref timer))
        {
            image.Sprite = unlitSprite;
        }
    }
}
