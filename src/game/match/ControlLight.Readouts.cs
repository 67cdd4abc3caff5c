using System.Numerics;

namespace Arrowsong.Match;

// The head-up display, run by the fixed step: handle pulse, scores, misses, accuracy, health.
public sealed partial class ControlLight
{
    private void UpdateReadouts()
    {
        var level3Early = Level == 3 && ((Phut == 0 && Giay < 60) || (Phut == 1 && Giay < 10));
        var level3Late = Level == 3 && ((Phut == 1 && Giay > 9) || Phut > 1);
        if (MiniMap_Scale && Level == 1)
        {
            PulseHandles(0.02f);
        }

        if (MiniMap_Scale && Level == 2)
        {
            PulseHandles(0.08f);
        }

        if (MiniMap_Scale && level3Early)
        {
            PulseHandles(0.02f);
        }

        if (MiniMap_Scale && level3Late)
        {
            PulseHandles(0.08f);
        }

        // The hold counts whether or not the battle is under way; level 3 holds shorter from 1:10 on.
        if (Level == 1 || level3Early)
        {
            HoldHandles(500);
        }
        else if (Level == 2 || level3Late)
        {
            HoldHandles(250);
        }

        Diem_All = Diem_Enemy + Diem_Player;
        Text_Score_1.SetNumber("Score: ", Diem_Enemy - 500);
        Text_Score_2.SetNumber("Score: ", Diem_Player - 500);

        Text_Miss.SetNumber("Misses: ", Miss);

        if (Miss == 0)
        {
            Text_dcx.Text = MiniMap_Scale ? "Accuracy: 100 %" : "Accuracy: 0 %";
        }
        else if (Miss > 0 && NotesOfLevel() is { } notes)
        {
            Text_dcx.SetNumber("Accuracy: ", Accuracy(Miss, notes), " %");
        }

        // The bar's value of the previous step: the bar itself is set just below.
        Text_Mau.SetNumber("Health: ", (int)ThanhMau.Value, " %");

        if (Diem_Player == 0 && Diem_Enemy == 0)
        {
            ThanhMau.Value = 50;
            ThanhMau.MaxValue = 100;
            ThanhMau.MinValue = 0;
        }
        else
        {
            ThanhMau.MaxValue = 100;
            ThanhMau.MinValue = 0;
            ThanhMau.Value = Diem_Player / Diem_All * 100;
        }

        var health = ThanhMau.Value;
        if (PlayerSTR == "VS")
        {
            MiniMap_Right.Sprite = health > 20 ? MiniMap_1 : MiniMap_1b;
        }

        if (EnemySTR == "BichTien")
        {
            MiniMap_Left.Sprite = health < 80 ? MiniMap_3 : MiniMap_3b;
        }

        if (EnemySTR == "Ciang")
        {
            MiniMap_Left.Sprite = health < 80 ? MiniMap_2 : MiniMap_2b;
        }

        if (EnemySTR == "Bacherer")
        {
            MiniMap_Left.Sprite = health < 80 ? MiniMap_4 : MiniMap_4b;
        }
    }

    /// <summary>The note count that the accuracy is measured against; none on an unknown level.</summary>
    private int? NotesOfLevel() => Level switch
    {
        1 => SongPlayerNotes ?? 50,
        2 => 288,
        3 => 345,
        _ => null,
    };

    /// <summary>
    /// Each operation in single precision, then truncated: 27 misses of 50 give 45, not 46. Not
    /// clamped: the charts hold exactly the level's note count, so a full miss reads 0 and no lower.
    /// </summary>
    private static int Accuracy(int misses, int notes)
    {
        var share = (float)misses / -notes;
        var percent = share * 100f;
        return (int)(percent + 100f);
    }

    /// <summary>Grow both handles to the top, then shrink them back; the player's stays 0.2 taller.</summary>
    private void PulseHandles(float step)
    {
        if (MNM_Count == 0 && MNM_1X < 1.2f && MNM_1Y < 1.2f)
        {
            MNM_1X += step;
            MNM_1Y += step;
            MNM_2X += step;
            MNM_2Y += step;
            ScaleHandles();
        }
        else if (MNM_Count == 0 && MNM_1X >= 1.2f && MNM_1Y >= 1.2f)
        {
            MNM_1X = 1.2f;
            MNM_1Y = 1.2f;
            MNM_2X = 1.2f;
            MNM_2Y = 1.4f;
            MNM_Count = 1;
            ScaleHandles();
        }

        if (MNM_Count == 1 && MNM_1X > 1 && MNM_1Y > 1)
        {
            MNM_1X -= step;
            MNM_1Y -= step;
            MNM_2X -= step;
            MNM_2Y -= step;
            ScaleHandles();
        }
        else if (MNM_Count == 1 && MNM_1X <= 1 && MNM_1Y <= 1)
        {
            MNM_1X = 1;
            MNM_1Y = 1;
            MNM_2X = 1;
            MNM_2Y = 1.2f;
            MNM_Count = 3;
            ScaleHandles();
        }
    }

    private void HoldHandles(int length)
    {
        if (MNM_Count == 3 && MNM_Countb < length)
        {
            MNM_Countb += 20;
        }
        else if (MNM_Count == 3 && MNM_Countb >= length)
        {
            MNM_Count = 0;
            MNM_Countb = 0;
        }
    }

    private void ScaleHandles()
    {
        MiniMap_1tf.LocalScale = new Vector3(MNM_1X, MNM_1Y, 0);
        MiniMap_2tf.LocalScale = new Vector3(MNM_2X, MNM_2Y, 0);
    }
}
