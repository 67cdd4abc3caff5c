using System.Numerics;
using Arrowsong.Lanes;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Match;

/// <summary>
/// The battle's hub, on the scene object "Light": the whole shared state of a battle, which every
/// other battle behaviour reaches through this object and reads and writes directly. Public fields
/// come from the scene; private ones start at zero unless the constructor says otherwise.
/// The snapshot shows the fields in the order of ControlLight.SnapshotOrder.cs, so a new field
/// goes at the end there as well as here. The other files hold one concern each: set-up, clock,
/// frame, fixed step, readouts, popups and the constructor.
/// </summary>
[SceneRequiresStart]
public sealed partial class ControlLight : Behaviour
{
    // Declared for the designers; nothing in the battle fills or reads it.
    private List<string> PlayersInFolder = [];

    // Stage lights, the countdown notice.
    private SpriteRenderer Light = null!;
    private SpriteRenderer LightAll = null!;
    private SpriteRenderer LightAll2 = null!;
    private SpriteRenderer Text_ThongBaoSR = null!;

    // Light cycle colour and phase, smoothed frame time, countdown stage, receptor pop-in, smoke status, battle under way.
    private float B;
    private float R;
    private float G;
    private float deltaTimee;
    private int A;
    private int DemSoBatDau;
    private int Dem_Arrow;
    private int Status_Smoke;
    private bool MiniMap_Scale;

    // The clock advances only while this is set; level 3 waits for its dialogue.
    public bool BatDauGame;

    // Readouts.
    private TextLabel Text_FPS = null!;
    private TextLabel Text_Score_1 = null!;
    private TextLabel Text_Score_2 = null!;
    private TextLabel Text_Miss = null!;
    private TextLabel Text_Mau = null!;
    private TextLabel Text_dcx = null!;
    private UIImage Start_Game = null!;

    // Countdown voice cues, in the order they are played.
    public AudioClip? Audio_3;
    public AudioClip? Audio_2;
    public AudioClip? Audio_1;
    public AudioClip? Audio_GO;

    // The announcer on "Light" and the music player on "Music_All".
    private AudioSource AudioHeThongVoice = null!;
    private AudioSource AudioMusic = null!;

    // The girl's vocal sources on "Đầu" and "Toc"; a miss mutes the first.
    public AudioSource Audio_BichTien_1 = null!;
    public AudioSource Audio_BichTien_2 = null!;

    // Character animators.
    private Animator Girl_Ani_HandL = null!;
    private Animator Girl_Ani_HandR = null!;
    private Animator VS_Ani = null!;
    private Animator Girl_Head = null!;
    private Animator Girl_Body = null!;
    private Animator Girl_Toc = null!;
    private Animator Enemy_Ani = null!;

    // Music and voices; only HUONGDAN and the girl's four notes are played by the battle itself.
    public AudioClip? MILF;
    public AudioClip? MILF_Vocal;
    public AudioClip? HUONGDAN;
    public AudioClip? Level3_Music;
    public AudioClip? Level3_MusicVocal_1;
    public AudioClip? Level3_MusicVocal_2;
    public AudioClip? BichTien_Vocal_L;
    public AudioClip? BichTien_Vocal_R;
    public AudioClip? BichTien_Vocal_U;
    public AudioClip? BichTien_Vocal_D;
    public AudioClip? Bacherer_Speak;

    // Countdown notice images, backdrops, health-bar portraits (normal, then in danger or losing).
    public Sprite? TB_1;
    public Sprite? TB_2;
    public Sprite? TB_3;
    public Sprite? Map_1;
    public Sprite? Map_2;
    public Sprite? Map_1top;
    public Sprite? Map_2top;
    public Sprite? MiniMap_1;
    public Sprite? MiniMap_2;
    public Sprite? MiniMap_3;
    public Sprite? MiniMap_4;
    public Sprite? MiniMap_1b;
    public Sprite? MiniMap_2b;
    public Sprite? MiniMap_3b;
    public Sprite? MiniMap_4b;

    // Placements found at set-up.
    private Transform GirlTF = null!;
    private Transform LoaCV = null!;
    private Transform MAP_TOP = null!;
    private Transform MapTF = null!;
    private Transform Enemy = null!;
    private Transform Player = null!;
    private Transform CanVas_Arrow_1_lv1 = null!;
    private Transform CanVas_Arrow_2_lv1 = null!;
    private Transform MiniMap_2tf = null!;
    private Transform MiniMap_1tf = null!;
    private Transform MainCam = null!;
    private Transform Canvas_Cam = null!;
    private Transform MuiTenL_1 = null!;
    private Transform MuiTenL_2 = null!;
    private Transform MuiTenL_3 = null!;
    private Transform MuiTenL_4 = null!;
    private Transform MuiTenR_1 = null!;
    private Transform MuiTenR_2 = null!;
    private Transform MuiTenR_3 = null!;
    private Transform MuiTenR_4 = null!;
    private OrthoCamera MainCame = null!;
    private Transform CanVas_Arrow_1_lv2 = null!;
    private Transform CanVas_Arrow_2_lv2 = null!;
    private Transform CanVas_Arrow_1_lv3 = null!;
    private Transform CanVas_Arrow_2_lv3 = null!;

    // The note objects of each column: enemy lane, then player lane.
    private SceneObject[] Left_Loca1 = null!;
    private SceneObject[] Right_Loca1 = null!;
    private SceneObject[] Up_Loca1 = null!;
    private SceneObject[] Down_Loca1 = null!;
    private SceneObject[] Left_Loca2 = null!;
    private SceneObject[] Right_Loca2 = null!;
    private SceneObject[] Up_Loca2 = null!;
    private SceneObject[] Down_Loca2 = null!;

    // Health-bar handles (player, enemy) and the two sides' names.
    private UIImage MiniMap_Right = null!;
    private UIImage MiniMap_Left = null!;
    private string? PlayerSTR;
    private string? EnemySTR;

    // Opening pan: where the camera is and where it stops.
    private float From_CamX;
    private float From_CamY;
    private float To_CamX;
    private float To_CamY;

    // Scores; 500 is the zero of the score readout.
    public float Diem_Player;
    public float Diem_Enemy;
    public float Diem_All;
    private Slider ThanhMau = null!;

    // Arrow images for the designers; the receptors carry their own.
    public Sprite? MuiTen_Blue_Up;
    public Sprite? MuiTen_Blue_Down;
    public Sprite? MuiTen_Blue_Left;
    public Sprite? MuiTen_Blue_Right;
    public Sprite? MuiTen_Red_Up;
    public Sprite? MuiTen_Red_Down;
    public Sprite? MuiTen_Red_Left;
    public Sprite? MuiTen_Red_Right;
    public Sprite? MuiTen_Green_Up;
    public Sprite? MuiTen_Green_Down;
    public Sprite? MuiTen_Green_Left;
    public Sprite? MuiTen_Green_Right;
    public Sprite? MuiTen_Tim_Up;
    public Sprite? MuiTen_Tim_Down;
    public Sprite? MuiTen_Tim_Left;
    public Sprite? MuiTen_Tim_Right;
    public Sprite? No_MuiTen_Up;
    public Sprite? No_MuiTen_Down;
    public Sprite? No_MuiTen_Left;
    public Sprite? No_MuiTen_Right;
    public Sprite? MuiTen_Blue_UpS;
    public Sprite? MuiTen_Blue_DownS;
    public Sprite? MuiTen_Blue_LeftS;
    public Sprite? MuiTen_Blue_RightS;
    public Sprite? MuiTen_Red_UpS;
    public Sprite? MuiTen_Red_DownS;
    public Sprite? MuiTen_Red_LeftS;
    public Sprite? MuiTen_Red_RightS;
    public Sprite? MuiTen_Green_UpS;
    public Sprite? MuiTen_Green_DownS;
    public Sprite? MuiTen_Green_LeftS;
    public Sprite? MuiTen_Green_RightS;
    public Sprite? MuiTen_Tim_UpS;
    public Sprite? MuiTen_Tim_DownS;
    public Sprite? MuiTen_Tim_LeftS;
    public Sprite? MuiTen_Tim_RightS;

    // The two down receptors, which also hold the singing codes of the two sides.
    private Arrow_DOWN_1 ARR_D_1 = null!;
    private Arrow_DOWN_2 ARR_D_2 = null!;

    // Turn phase, note total, misses, level and combo.
    public int Luot_Di;
    public int TongSoNote;
    public int Miss;
    public int Level;
    public int TongPhimBam_0;

    // Popup slots: slot k has the timer BienDem_k, the busy flag Chay_(k-1) and the combo text SoDem_k.
    public int BienDem_1;
    public int BienDem_2;
    public int BienDem_3;
    public int BienDem_4;
    public int BienDem_5;
    public int BienDem_6;
    public int BienDem_7;
    public int BienDem_8;
    public int BienDem_9;
    public int BienDem_10;
    public int BienDem_11;
    public bool Chay_0;
    public bool Chay_1;
    public bool Chay_2;
    public bool Chay_3;
    public bool Chay_4;
    public bool Chay_5;
    public bool Chay_6;
    public bool Chay_7;
    public bool Chay_8;
    public bool Chay_9;
    public bool Chay_10;
    private SpriteRenderer MAP_TOPSR = null!;
    private SpriteRenderer MapSR = null!;

    // Popup renderers: praise word, then the thousands, hundreds, tens and units digits, slot 1 to 11.
    private SpriteRenderer Khen_0s = null!;
    private SpriteRenderer Khen_1s = null!;
    private SpriteRenderer Khen_2s = null!;
    private SpriteRenderer Khen_3s = null!;
    private SpriteRenderer Khen_4s = null!;
    private SpriteRenderer Khen_5s = null!;
    private SpriteRenderer Khen_6s = null!;
    private SpriteRenderer Khen_7s = null!;
    private SpriteRenderer Khen_8s = null!;
    private SpriteRenderer Khen_9s = null!;
    private SpriteRenderer Khen_10s = null!;
    private SpriteRenderer Nghin_C_0s = null!;
    private SpriteRenderer Nghin_C_1s = null!;
    private SpriteRenderer Nghin_C_2s = null!;
    private SpriteRenderer Nghin_C_3s = null!;
    private SpriteRenderer Nghin_C_4s = null!;
    private SpriteRenderer Nghin_C_5s = null!;
    private SpriteRenderer Nghin_C_6s = null!;
    private SpriteRenderer Nghin_C_7s = null!;
    private SpriteRenderer Nghin_C_8s = null!;
    private SpriteRenderer Nghin_C_9s = null!;
    private SpriteRenderer Nghin_C_10s = null!;
    private SpriteRenderer Tram_C_0s = null!;
    private SpriteRenderer Tram_C_1s = null!;
    private SpriteRenderer Tram_C_2s = null!;
    private SpriteRenderer Tram_C_3s = null!;
    private SpriteRenderer Tram_C_4s = null!;
    private SpriteRenderer Tram_C_5s = null!;
    private SpriteRenderer Tram_C_6s = null!;
    private SpriteRenderer Tram_C_7s = null!;
    private SpriteRenderer Tram_C_8s = null!;
    private SpriteRenderer Tram_C_9s = null!;
    private SpriteRenderer Tram_C_10s = null!;
    private SpriteRenderer Chuc_C_0s = null!;
    private SpriteRenderer Chuc_C_1s = null!;
    private SpriteRenderer Chuc_C_2s = null!;
    private SpriteRenderer Chuc_C_3s = null!;
    private SpriteRenderer Chuc_C_4s = null!;
    private SpriteRenderer Chuc_C_5s = null!;
    private SpriteRenderer Chuc_C_6s = null!;
    private SpriteRenderer Chuc_C_7s = null!;
    private SpriteRenderer Chuc_C_8s = null!;
    private SpriteRenderer Chuc_C_9s = null!;
    private SpriteRenderer Chuc_C_10s = null!;
    private SpriteRenderer DV_C_0s = null!;
    private SpriteRenderer DV_C_1s = null!;
    private SpriteRenderer DV_C_2s = null!;
    private SpriteRenderer DV_C_3s = null!;
    private SpriteRenderer DV_C_4s = null!;
    private SpriteRenderer DV_C_5s = null!;
    private SpriteRenderer DV_C_6s = null!;
    private SpriteRenderer DV_C_7s = null!;
    private SpriteRenderer DV_C_8s = null!;
    private SpriteRenderer DV_C_9s = null!;
    private SpriteRenderer DV_C_10s = null!;

    // The six level-3 lights.
    private SpriteRenderer LightLv3_0 = null!;
    private SpriteRenderer LightLv3_1 = null!;
    private SpriteRenderer LightLv3_2 = null!;
    private SpriteRenderer LightLv3_3 = null!;
    private SpriteRenderer LightLv3_4 = null!;
    private SpriteRenderer LightLv3_5 = null!;

    // Popup animators, in the same families as the renderers.
    private Animator Khen_0 = null!;
    private Animator Khen_1 = null!;
    private Animator Khen_2 = null!;
    private Animator Khen_3 = null!;
    private Animator Khen_4 = null!;
    private Animator Khen_5 = null!;
    private Animator Khen_6 = null!;
    private Animator Khen_7 = null!;
    private Animator Khen_8 = null!;
    private Animator Khen_9 = null!;
    private Animator Khen_10 = null!;
    private Animator Smoke_ani = null!;
    private Animator Nghin_C_0 = null!;
    private Animator Nghin_C_1 = null!;
    private Animator Nghin_C_2 = null!;
    private Animator Nghin_C_3 = null!;
    private Animator Nghin_C_4 = null!;
    private Animator Nghin_C_5 = null!;
    private Animator Nghin_C_6 = null!;
    private Animator Nghin_C_7 = null!;
    private Animator Nghin_C_8 = null!;
    private Animator Nghin_C_9 = null!;
    private Animator Nghin_C_10 = null!;
    private Animator Tram_C_0 = null!;
    private Animator Tram_C_1 = null!;
    private Animator Tram_C_2 = null!;
    private Animator Tram_C_3 = null!;
    private Animator Tram_C_4 = null!;
    private Animator Tram_C_5 = null!;
    private Animator Tram_C_6 = null!;
    private Animator Tram_C_7 = null!;
    private Animator Tram_C_8 = null!;
    private Animator Tram_C_9 = null!;
    private Animator Tram_C_10 = null!;
    private Animator Chuc_C_0 = null!;
    private Animator Chuc_C_1 = null!;
    private Animator Chuc_C_2 = null!;
    private Animator Chuc_C_3 = null!;
    private Animator Chuc_C_4 = null!;
    private Animator Chuc_C_5 = null!;
    private Animator Chuc_C_6 = null!;
    private Animator Chuc_C_7 = null!;
    private Animator Chuc_C_8 = null!;
    private Animator Chuc_C_9 = null!;
    private Animator Chuc_C_10 = null!;
    private Animator DV_C_0 = null!;
    private Animator DV_C_1 = null!;
    private Animator DV_C_2 = null!;
    private Animator DV_C_3 = null!;
    private Animator DV_C_4 = null!;
    private Animator DV_C_5 = null!;
    private Animator DV_C_6 = null!;
    private Animator DV_C_7 = null!;
    private Animator DV_C_8 = null!;
    private Animator DV_C_9 = null!;
    private Animator DV_C_10 = null!;

    // The popup requested last: "1".."11" for a hit, "1b".."11b" for a miss.
    public string Chay_Status = "";

    // Player-lane note objects per column.
    private int TongSoNut_L;
    private int TongSoNut_R;
    private int TongSoNut_U;
    private int TongSoNut_D;

    // Praise words and digit images.
    public Sprite? LoiKhen_Hay;
    public Sprite? LoiKhen_Dinh;
    public Sprite? LoiKhen_Miss;
    public Sprite? So_1;
    public Sprite? So_2;
    public Sprite? So_3;
    public Sprite? So_4;
    public Sprite? So_5;
    public Sprite? So_6;
    public Sprite? So_7;
    public Sprite? So_8;
    public Sprite? So_9;
    public Sprite? So_0;

    // Lane canvas heights, zoom pulse, notice alpha, handle scales.
    private float CV_Arrow_Y_1;
    private float CV_Arrow_Y_2;
    private float Cam_Size;
    private float TB_TextA;
    private float MNM_1X;
    private float MNM_1Y;
    private float MNM_2X;
    private float MNM_2Y;

    // The clock (minutes, seconds) and the difficulty of the enemy lane's draw.
    public int Phut;
    public int Giay;
    public int DoKho;

    // Handle-pulse phase and hold, zoom-pulse phase.
    private int MNM_Count;
    private int MNM_Countb;
    private int Cam_SizeTT;

    // Where the camera stands in turn phase 1, and the turn ramp.
    private Vector3 Cam_1;
    private float Cam_S;
    public string SoDem_1 = "";
    public string SoDem_2 = "";
    public string SoDem_3 = "";
    public string SoDem_4 = "";
    public string SoDem_5 = "";
    public string SoDem_6 = "";
    public string SoDem_7 = "";
    public string SoDem_8 = "";
    public string SoDem_9 = "";
    public string SoDem_10 = "";
    public string SoDem_11 = "";

    // Alpha of the black start image.
    private float A_Start_Game;

}
