using System.Numerics;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;

namespace Arrowsong.Match;

public sealed partial class ControlLight
{
    // Clock seconds (minutes * 60 + seconds) at which the turn phase switches, per level. The songs
    // are charted against these, not against the music's playback position.
    private static readonly (int Second, int Turn)[] TurnsLevel1 =
    [
        (20, 1), (27, 2), (34, 1), (42, 2), (50, 1), (56, 2), (63, 1), (71, 2), (77, 1), (81, 2),
    ];

    internal static readonly (int Second, int Turn, bool Vocal)[] TurnsLevel2 =
    [
        (19, 2, false), (27, 1, true), (35, 2, false), (42, 1, true), (51, 2, false), (59, 1, true),
        (67, 2, false), (75, 1, true), (83, 2, false), (88, 4, true), (91, 1, true), (98, 2, false),
        (107, 1, true), (115, 2, false), (123, 4, true), (139, 1, true), (147, 3, true), (156, 1, true),
        (163, 3, true), (164, 2, false), (171, 1, true), (179, 2, false),
    ];

    internal static readonly (int Second, int Turn)[] TurnsLevel3 =
    [
        (69, 1), (83, 2), (99, 1), (101, 2), (111, 1), (126, 2), (184, 1), (271, 2), (285, 1),
    ];

    /// <summary>The battle's one-second clock, scheduled at set-up: countdown, the battle start of each level and turns.</summary>
    public void TimeReal()
    {
        if (BatDauGame)
        {
            Giay++;
        }

        // Exactly 60: a seconds value stored above it is never carried.
        if (Giay == 60)
        {
            Giay = 0;
            Phut++;
        }

        Countdown();

        if (Level == 1 && ClockIs(0, 7))
        {
            StartLevel1Battle();
        }
        else if (((Level == 2 && ClockIs(0, 7)) || (Level == 3 && ClockIs(0, 9))) && !MiniMap_Scale)
        {
            StartSongBattle();
        }

        SwitchTurn();
    }

    private bool ClockIs(int minutes, int seconds) => Phut == minutes && Giay == seconds;

    private void Countdown()
    {
        int first;
        if (Level is 1 or 2)
        {
            first = 3;
        }
        else if (Level == 3)
        {
            first = 5;
        }
        else
        {
            return;
        }

        if (ClockIs(0, first))
        {
            CountdownStage(4, null, Audio_3);
        }

        if (ClockIs(0, first + 1))
        {
            CountdownStage(3, TB_1, Audio_2);
        }

        if (ClockIs(0, first + 2))
        {
            CountdownStage(2, TB_2, Audio_1);
        }

        if (ClockIs(0, first + 3))
        {
            CountdownStage(1, TB_3, Audio_GO);
        }
    }

    /// <summary>One countdown stage; a stage with an image also makes the notice fully opaque again.</summary>
    private void CountdownStage(int stage, Sprite? image, AudioClip? voice)
    {
        DemSoBatDau = stage;
        Text_ThongBaoSR.Sprite = image;
        if (image is not null)
        {
            TB_TextA = 1;
        }

        AudioHeThongVoice.Clip = voice;
        AudioHeThongVoice.Play();
        if (image is not null)
        {
            Text_ThongBaoSR.Colour = Text_ThongBaoSR.Colour.WithAlpha(TB_TextA);
        }
    }

    private void StartLevel1Battle()
    {
        DemSoBatDau = 4;
        CV_Arrow_Y_1 = -130;
        CanVas_Arrow_1_lv1.LocalPosition = new Vector3(-3.88f, -130, 1);
        CV_Arrow_Y_2 = -158;
        CanVas_Arrow_2_lv1.LocalPosition = new Vector3(3.8f, -158, 1);
        Text_ThongBaoSR.Sprite = null;
        AudioMusic.Clip = HUONGDAN;
        AudioMusic.Play();

        StartHandlePulses();
    }

    /// <summary>
    /// Levels 2 and 3 start on beat 0 of their charts, the last step before their lanes rise: their
    /// song and its sung lines begin together, and the battle is under way as level 1's is from its
    /// start (accuracy, handle and zoom pulses). The lanes stay where the charts put them.
    /// </summary>
    private void StartSongBattle()
    {
        var level2 = Level == 2;
        AudioMusic.Clip = level2 ? MILF : Level3_Music;
        AudioMusic.Play();

        // The sung lines are part of the song: kept on the game clock with the music and at its
        // volume setting. The first is the one a miss mutes (the player's answers, on level 2 with
        // Ciang's phrases between them); level 3's second carries Bacherer's phrases.
        PlayLine(Audio_BichTien_1, level2 ? MILF_Vocal : Level3_MusicVocal_1);
        if (!level2)
        {
            PlayLine(Audio_BichTien_2, Level3_MusicVocal_2);
        }

        StartHandlePulses();
    }

    /// <summary>The health bar's handles start to pulse from their resting sizes as the battle starts.</summary>
    private void StartHandlePulses()
    {
        MiniMap_Scale = true;
        MNM_1X = 1;
        MNM_1Y = 1;
        MNM_2X = 1;
        MNM_2Y = 1.2f;
        MiniMap_2tf.LocalScale = new Vector3(1, 1.2f, 0);
        MiniMap_1tf.LocalScale = new Vector3(MNM_1X, MNM_1Y, 0);
    }

    private static void PlayLine(AudioSource voice, AudioClip? line)
    {
        voice.Music = true;
        voice.Clip = line;
        voice.Play();
    }

    private void SwitchTurn()
    {
        // Minutes and seconds are compared apart: a seconds value above 59 matches no row.
        switch (Level)
        {
            case 1:
                foreach (var (second, turn) in SongTurns ?? TurnsLevel1)
                {
                    if (Phut == second / 60 && Giay == second % 60)
                    {
                        Turn(turn);
                    }
                }

                break;
            case 2:
                foreach (var (second, turn, vocal) in TurnsLevel2)
                {
                    if (Phut == second / 60 && Giay == second % 60)
                    {
                        Turn(turn);
                        if (vocal)
                        {
                            Audio_BichTien_1.Volume = 1;
                        }
                    }
                }

                break;
            case 3:
                foreach (var (second, turn) in TurnsLevel3)
                {
                    if (Phut == second / 60 && Giay == second % 60)
                    {
                        Turn(turn);
                    }
                }

                break;
        }
    }

    private void Turn(int phase)
    {
        Luot_Di = phase;
        Cam_S = 0;
    }
}
