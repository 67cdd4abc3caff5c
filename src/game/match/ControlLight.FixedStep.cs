using System.Numerics;
using Arrowsong.Platform.Core;

namespace Arrowsong.Match;

// Everything here moves by a constant per fixed step, never by elapsed time: the battle's speeds,
// fades and time-outs are counted in steps (75 a second of real time at the battle's time scale).
public sealed partial class ControlLight
{
    private static readonly Vector3 Wide = new(0.75f, 1, 0);
    private static readonly Vector3 Flat = new(1, 0.75f, 0);

    protected override void OnFixedStep()
    {
        if (MiniMap_Scale && Level == 2)
        {
            ZoomPulse(0.01f, 4.02f, raisesSmoke: false);
        }

        if (MiniMap_Scale && Level == 3 && (Phut > 1 || (Phut == 1 && Giay > 9)))
        {
            ZoomPulse(0.02f, 4.05f, raisesSmoke: true);
        }

        if (Luot_Di == 1)
        {
            // The turn ramp counts, but the camera stands at its place outright.
            Cam_S = Cam_S < 1 ? Cam_S + 0.02f : 1;
            MainCam.LocalPosition = Cam_1;
        }

        A_Start_Game = A_Start_Game > 0 ? A_Start_Game - 0.02f : 0;
        Start_Game.Colour = new Colour(0, 0, 0, A_Start_Game);

        PopInReceptors();
        ReleasePopupSlots();
        ScrollLanes();

        if (Luot_Di == 0 && Level is 1 or 2)
        {
            OpeningPanAcross();
        }

        if (BatDauGame && Level == 3 && Luot_Di == 0)
        {
            OpeningPanDown();
        }

        UpdateReadouts();

        Text_ThongBaoSR.Sprite = DemSoBatDau switch
        {
            3 => TB_1,
            2 => TB_2,
            1 => TB_3,
            _ => null,
        };

        TimeOutSinging();

        TB_TextA = TB_TextA > 0 ? TB_TextA - 0.01f : 0;
        Text_ThongBaoSR.Colour = Text_ThongBaoSR.Colour.WithAlpha(TB_TextA);

        CycleLights();
    }

    /// <summary>
    /// Grow to the top size, hold (with <see cref="Cam_Size"/> counting the hold from 0 to 0.5), then
    /// shrink back to 4. The level-3 pulse overshoots its top and shows 4.02 while it holds.
    /// </summary>
    private void ZoomPulse(float growth, float top, bool raisesSmoke)
    {
        if (Cam_SizeTT == 0 && Cam_Size < top)
        {
            Cam_Size += growth;
            MainCame.OrthographicSize = Cam_Size;
            if (raisesSmoke)
            {
                Status_Smoke = 1;
            }
        }
        else if (Cam_SizeTT == 0 && Cam_Size >= top)
        {
            MainCame.OrthographicSize = 4.02f;
            Cam_Size = 0;
            Cam_SizeTT = 1;
        }

        if (Cam_SizeTT == 1 && Cam_Size < 0.5f)
        {
            Cam_Size += 0.02f;
            return;
        }

        if (Cam_SizeTT == 1)
        {
            Cam_Size = 4.02f;
            Cam_SizeTT = 2;
        }

        if (Cam_SizeTT == 2 && Cam_Size > 4)
        {
            Cam_Size -= 0.01f;
            MainCame.OrthographicSize = Cam_Size;
        }
        else if (Cam_SizeTT == 2 && Cam_Size <= 4)
        {
            Cam_Size = 4;
            MainCame.OrthographicSize = 4;
            Cam_SizeTT = 0;
        }
    }

    /// <summary>The eight receptors appear one by one, ten steps apart: enemy lane first, then the player's.</summary>
    private void PopInReceptors()
    {
        if (Dem_Arrow >= 0 && Dem_Arrow < 1600)
        {
            Dem_Arrow += 20;
        }

        switch (Dem_Arrow)
        {
            case < 200:
                break;
            case < 400:
                MuiTenL_1.LocalScale = Wide;
                break;
            case < 600:
                MuiTenL_2.LocalScale = Flat;
                break;
            case < 800:
                MuiTenL_3.LocalScale = Flat;
                break;
            case < 1000:
                MuiTenL_4.LocalScale = Wide;
                break;
            case < 1200:
                MuiTenR_1.LocalScale = Wide;
                break;
            case < 1400:
                MuiTenR_2.LocalScale = Flat;
                break;
            case < 1600:
                MuiTenR_3.LocalScale = Flat;
                break;
            default:
                MuiTenR_4.LocalScale = Wide;
                break;
        }
    }

    /// <summary>A busy slot is released 70 steps after its request (on the 71st).</summary>
    private void ReleasePopupSlots()
    {
        for (var slot = 1; slot <= SlotCount; slot++)
        {
            ref var busy = ref SlotBusy(slot);
            ref var timer = ref SlotTimer(slot);
            if (busy && timer <= 1399)
            {
                timer += 20;
            }
            else if (busy && timer >= 1400)
            {
                timer = 0;
                busy = false;
            }
        }
    }

    private void ScrollLanes()
    {
        switch (Level)
        {
            case 1 when Phut > 0 || (Phut >= 0 && Giay > 6):
                ScrollLanes(CanVas_Arrow_1_lv1, CanVas_Arrow_2_lv1, 0.08f);
                break;
            case 2 when Phut > 0 || (Phut >= 0 && Giay > 6):
                ScrollLanes(CanVas_Arrow_1_lv2, CanVas_Arrow_2_lv2, 0.2f);
                break;
            case 3 when Phut > 0 || (Phut >= 0 && Giay > 8):
                ScrollLanes(CanVas_Arrow_1_lv3, CanVas_Arrow_2_lv3, 0.1f);
                break;
        }
    }

    // The two lanes are not mirror images: the player's sits at 3.8, the enemy's at -3.88.
    private void ScrollLanes(Transform enemyLane, Transform playerLane, float rise)
    {
        CV_Arrow_Y_1 += rise;
        enemyLane.LocalPosition = new Vector3(-3.88f, CV_Arrow_Y_1, 1);
        CV_Arrow_Y_2 += rise;
        playerLane.LocalPosition = new Vector3(3.8f, CV_Arrow_Y_2, 1);
    }

    /// <summary>Levels 1 and 2: glide right, then take the turn position; level 2's first turn starts here.</summary>
    private void OpeningPanAcross()
    {
        if (From_CamX < To_CamX)
        {
            From_CamX += 0.04f;
            MainCam.LocalPosition = new Vector3(From_CamX, -10, -10);
        }
        else
        {
            From_CamX = To_CamX;
            MainCam.LocalPosition = new Vector3(-3.5f, -3, -10);
            if (Level == 2)
            {
                Luot_Di = 1;
            }
        }
    }

    /// <summary>Level 3: wait while <see cref="From_CamY"/> counts down, then glide left; its first turn is phase 2.</summary>
    private void OpeningPanDown()
    {
        if (From_CamY > To_CamY)
        {
            From_CamY -= 0.03f;
            MainCam.LocalPosition = new Vector3(From_CamX, -10, -10);
        }
        else
        {
            From_CamY = To_CamY;
        }

        if (From_CamY <= To_CamY)
        {
            if (From_CamX > -6.78f)
            {
                From_CamX -= 0.04f;
                MainCam.LocalPosition = new Vector3(From_CamX, -5, -10);
            }
            else
            {
                From_CamX = -6.78f;
                MainCam.LocalPosition = new Vector3(-6.78f, -6, -10);
                Luot_Di = 2;
            }
        }
    }

    /// <summary>A singing code goes back to idle after a hold that depends on the side and the level.</summary>
    private void TimeOutSinging()
    {
        TimeOut(ref ARR_D_1.BichTien_Status, ref ARR_D_1.BienDem, Level == 1, 1499, restoresVocal: false);
        TimeOut(ref ARR_D_1.Ciang_Status, ref ARR_D_1.BienDem, Level is 2 or 3, 199, restoresVocal: false);
        TimeOut(ref ARR_D_2.VS_Status, ref ARR_D_2.BienDem, Level == 1, 999, restoresVocal: false);
        TimeOut(ref ARR_D_2.VS_Status, ref ARR_D_2.BienDem, Level == 2, 499, restoresVocal: true);
        TimeOut(ref ARR_D_2.VS_Status, ref ARR_D_2.BienDem, Level == 3, 999, restoresVocal: true);
    }

    private void TimeOut(ref int status, ref int timer, bool level, int limit, bool restoresVocal)
    {
        if (status != 0 && level && timer <= limit)
        {
            timer += 20;
        }

        if (status != 0 && level && timer >= limit + 1)
        {
            timer = 0;
            status = 0;
            if (restoresVocal)
            {
                Audio_BichTien_1.Volume = 1;
            }
        }
    }

    /// <summary>Black, red, magenta, blue, cyan, green, yellow, red again: one component ramps at a time.</summary>
    private void CycleLights()
    {
        if (Level > 2)
        {
            Light.Colour = Colour.Clear;
            LightAll.Colour = Colour.Clear;
            LightAll2.Colour = Colour.Clear;
            return;
        }

        switch (A)
        {
            case 0:
                Ramp(ref R, up: true, next: 1);
                break;
            case 1:
                Ramp(ref G, up: false, next: 2);
                break;
            case 2:
                Ramp(ref B, up: true, next: 3);
                break;
            case 3:
                Ramp(ref R, up: false, next: 4);
                break;
            case 4:
                Ramp(ref G, up: true, next: 5);
                break;
            case 5:
                Ramp(ref B, up: false, next: 0);
                break;
        }

        Light.Colour = new Colour(R, G, B, 1);
        LightAll.Colour = new Colour(R, G, B, 0.2f);
        LightAll2.Colour = new Colour(R, G, B, 0.2f);
    }

    // A ramp step, or, once past the bound, the snap to it and the next phase: a step of its own.
    private void Ramp(ref float component, bool up, int next)
    {
        if (up ? component < 1 : component > 0)
        {
            component += up ? 0.05f : -0.05f;
        }
        else
        {
            component = up ? 1 : 0;
            A = next;
        }
    }
}
