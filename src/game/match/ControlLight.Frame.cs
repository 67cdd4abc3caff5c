namespace Arrowsong.Match;

public sealed partial class ControlLight
{
    /// <summary>
    /// The smoothed frame time creeps up on a steady frame time from below and, in single precision,
    /// settles a few units in the last place short of it: 1 / 0.024999991 is 40.000015, whose ceiling
    /// would read 41 for ever at a steady 40 frames. A reciprocal within this much above a whole
    /// number is read as that number.
    /// </summary>
    private const float FpsRoundingSlack = 0.001f;

    /// <summary>Hands the singing codes, the smoke status and the popup flags to the animators, then updates the frame-rate readout.</summary>
    protected override void OnFrame()
    {
        Girl_Ani_HandL.SetInteger("PhuongHuong", ARR_D_1.BichTien_Status);
        Girl_Ani_HandR.SetInteger("PhuongHuong", ARR_D_1.BichTien_Status);
        VS_Ani.SetInteger("PhuongHuong", ARR_D_2.VS_Status);
        Enemy_Ani.SetInteger("PhuongHuong", ARR_D_1.Ciang_Status);

        Smoke_ani.SetInteger("Status_Smoke", Status_Smoke);

        for (var part = PopupPart.Praise; part <= PopupPart.Units; part++)
        {
            for (var slot = 1; slot <= SlotCount; slot++)
            {
                SlotAnimator(part, slot).SetBool("Chay", SlotBusy(slot));
            }
        }

        // Paused: the readout keeps its last value.
        if (Time.TimeScale == 0)
        {
            return;
        }

        // Real frame time, not game time: at the battle's time scale of 1.5 game time would read 30 frames a second as 20.
        deltaTimee += (Time.UnscaledDeltaTime - deltaTimee) * 0.1f;
        var fps = 1f / deltaTimee;
        Text_FPS.SetNumber("FPS: ", MathF.Ceiling(fps - FpsRoundingSlack));
    }
}
