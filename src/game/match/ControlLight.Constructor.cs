/*
 * Seeds the non-zero camera and fade values; OnStart replaces Cam_1 on levels 2 and 3.
 */
using System.Numerics;

namespace Arrowsong.Match;

public sealed partial class ControlLight
{
    public ControlLight()
    {
        Cam_Size = 4;
        TB_TextA = 1;
        Cam_1 = new Vector3(-3.5f, -3, -10);
        Cam_S = -10;
        A_Start_Game = 1;
    }
}
