/*
 * Prepares a battle before its first step. ReadString picks the level; OnStart then sets the
 * opponent and camera path, resets the scores, and stores the scene's objects and components in
 * the fields that the frame and fixed-step code use. PlaceColumn lines up the notes and returns
 * them for counting, and SetStage dresses the stage from the level, the components and those
 * counts. The order therefore matters: level first, lookups and counts next, then SetStage and the
 * handle images, with the repeating TimeReal call and the camera last.
 */
using System.Globalization;
using System.Numerics;
using Arrowsong.Lanes;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Match;

public sealed partial class ControlLight
{
    /// <summary>
    /// Local X of the four note columns, shared by both lanes. From left to right they run Left,
    /// Down, Up, Right, about 1.5 apart.
    /// </summary>
    private const float ColumnLeft = -2.2596f;
    private const float ColumnRight = 2.2f;
    private const float ColumnUp = 0.7403998f;
    private const float ColumnDown = -0.7596002f;

    /// <summary>The girl's head, which also carries her vocal source (the scene names it in Vietnamese).</summary>
    private const string GirlHead = "Đầu";

    /// <summary>
    /// The one place that chooses the battle: level 1, unless the run's level source (the menu's
    /// level choice, or "--level N" on the command line) has chosen another.
    /// </summary>
    public void ReadString()
    {
        // Set first, so that a run without a choice (Chosen is null) keeps level 1.
        Level = 1;
        if (LevelSource.For(Engine).Chosen is { } chosen)
        {
            Level = chosen;
        }
    }

    protected override void OnStart()
    {
        DoKho = 0;
        // Has to precede the switch and SetStage, which both branch on Level.
        ReadString();
        PlayerSTR = "VS";

        MapSR = Find("Background_M").GetComponent<SpriteRenderer>();
        MapTF = Find("Background_M").Transform;
        GirlTF = Find("Canvas_Girl").Transform;
        MAP_TOP = Find("Background_top").Transform;
        MAP_TOPSR = Find("Background_top").GetComponent<SpriteRenderer>();

        switch (Level)
        {
            case 1:
                // The guided battle has no opening pan: the camera takes its place on the first step.
                BatDauGame = true;
                EnemySTR = "BichTien";
                break;
            case 2:
                BatDauGame = true;
                EnemySTR = "Ciang";
                // OpeningPanAcross moves X from here to To_CamX by 0.04 a step: 3.81 / 0.04 is
                // about 96 steps, after which the first turn starts. The Y values only serve the
                // starting position set at the end of this method.
                From_CamX = -4.34f;
                From_CamY = -2.94f;
                To_CamX = -0.53f;
                To_CamY = -2.94f;
                // Where the fixed step holds the camera while Luot_Di is 1.
                Cam_1 = new Vector3(-4.24f, -2.94f, -10);
                break;
            case 3:
                // Level 3 waits for its dialogue to end before the clock runs.
                BatDauGame = false;
                EnemySTR = "Bacherer";
                From_CamX = -3.27f;
                // On this level Y is a countdown before the glide: from 0.11 to -3.21 by 0.03 a
                // step takes about 111 steps. X then runs from -3.27 to -6.78, a bound written in
                // OpeningPanDown itself.
                From_CamY = 0.11f;
                To_CamX = -3.27f;
                To_CamY = -3.21f;
                Cam_1 = new Vector3(-6.08f, -2.94f, -10);
                break;
        }

        // Zero keeps the opening pans active; they end by setting 1 on level 2 and 2 on level 3.
        Luot_Di = 0;
        Status_Smoke = 0;
        Chay_0 = false;
        Chay_1 = false;
        Chay_2 = false;
        TongPhimBam_0 = 0;
        Miss = 0;
        // Both sides start at 500 so that neither owns the whole health bar: 500 of 1000 is the 50
        // % shown at the start. UpdateReadouts takes the 500 off again, so the scores read 0.
        Diem_Player = 500;
        Diem_Enemy = 500;

        FindPopupSlots();

        MuiTenL_1 = Find("Arrow_L").Transform;
        MuiTenL_2 = Find("Arrow_D").Transform;
        MuiTenL_3 = Find("Arrow_U").Transform;
        MuiTenL_4 = Find("Arrow_R").Transform;
        MuiTenR_1 = Find("Arrow_Lr").Transform;
        MuiTenR_2 = Find("Arrow_Dr").Transform;
        MuiTenR_3 = Find("Arrow_Ur").Transform;
        MuiTenR_4 = Find("Arrow_Rr").Transform;
        // Hidden until the fixed step pops them in one by one.
        MuiTenL_1.LocalScale = Vector3.Zero;
        MuiTenL_2.LocalScale = Vector3.Zero;
        MuiTenL_3.LocalScale = Vector3.Zero;
        MuiTenL_4.LocalScale = Vector3.Zero;
        MuiTenR_1.LocalScale = Vector3.Zero;
        MuiTenR_2.LocalScale = Vector3.Zero;
        MuiTenR_3.LocalScale = Vector3.Zero;
        MuiTenR_4.LocalScale = Vector3.Zero;

        Start_Game = Find("Canvas_Camera").GetComponent<UIImage>();
        // Black from the outset, before the fixed step takes over and fades it by 0.02 a step,
        // about 50 steps in all.
        Start_Game.Colour = new Colour(0, 0, 0, 1);

        Smoke_ani = Find("Smoke").GetComponent<Animator>();
        Text_dcx = Find("DoChinhXac_text").GetComponent<TextLabel>();

        // The arrays tagged _1 are only placed and kept. Those tagged _2 are also counted, and
        // SetStage needs these counts later.
        Left_Loca1 = PlaceColumn("Arrow_Left_1", ColumnLeft);
        Right_Loca1 = PlaceColumn("Arrow_Right_1", ColumnRight);
        Up_Loca1 = PlaceColumn("Arrow_Up_1", ColumnUp);
        Down_Loca1 = PlaceColumn("Arrow_Down_1", ColumnDown);
        Left_Loca2 = PlaceColumn("Arrow_Left_2", ColumnLeft);
        TongSoNut_L = Left_Loca2.Length;
        Right_Loca2 = PlaceColumn("Arrow_Right_2", ColumnRight);
        TongSoNut_R = Right_Loca2.Length;
        Up_Loca2 = PlaceColumn("Arrow_Up_2", ColumnUp);
        TongSoNut_U = Up_Loca2.Length;
        Down_Loca2 = PlaceColumn("Arrow_Down_2", ColumnDown);
        TongSoNut_D = Down_Loca2.Length;

        MainCam = Find("Main Camera").Transform;
        MainCame = Find("Main Camera").GetComponent<OrthoCamera>();

        // One above the first countdown image: the fixed step shows sprites for 3, 2 and 1 and
        // none for 4.
        DemSoBatDau = 4;

        Text_ThongBaoSR = Find("ThongBao_Text").GetComponent<SpriteRenderer>();
        AudioHeThongVoice = Find("Light").GetComponent<AudioSource>();
        AudioMusic = Find("Music_All").GetComponent<AudioSource>();
        Light = Find("Light").GetComponent<SpriteRenderer>();
        LightAll = Find("LightAll").GetComponent<SpriteRenderer>();
        LightAll2 = Find("LightAll2").GetComponent<SpriteRenderer>();
        LightLv3_0 = Find("LightAll3").GetComponent<SpriteRenderer>();
        LightLv3_1 = Find("LightAll3 (1)").GetComponent<SpriteRenderer>();
        LightLv3_2 = Find("LightAll3 (2)").GetComponent<SpriteRenderer>();
        LightLv3_3 = Find("LightAll3 (3)").GetComponent<SpriteRenderer>();
        LightLv3_4 = Find("LightAll3 (4)").GetComponent<SpriteRenderer>();
        LightLv3_5 = Find("LightAll3 (5)").GetComponent<SpriteRenderer>();

        // These objects are also the receptors MuiTenL_2 and MuiTenR_2. Their lane behaviours hold
        // the singing codes that OnFrame animates and TimeOutSinging resets.
        ARR_D_1 = Find("Arrow_D").GetComponent<Arrow_DOWN_1>();
        ARR_D_2 = Find("Arrow_Dr").GetComponent<Arrow_DOWN_2>();

        Text_FPS = Find("Textfps").GetComponent<TextLabel>();
        Text_Score_1 = Find("Score_1").GetComponent<TextLabel>();
        Text_Score_2 = Find("Score_2").GetComponent<TextLabel>();
        Text_Miss = Find("Miss_text").GetComponent<TextLabel>();
        Text_Mau = Find("Mau_text").GetComponent<TextLabel>();
        // Starting texts, which UpdateReadouts overwrites from the first fixed step on.
        Text_Score_1.Text = "Score: 0";
        Text_Score_2.Text = "Score: 0";
        Text_Miss.Text = "Miss: 0";
        Text_Mau.Text = "Health: 50 %";

        // TimeOutSinging sets this source's volume back to 1 when the VS_Status hold ends on
        // levels 2 and 3.
        Audio_BichTien_1 = Find(GirlHead).GetComponent<AudioSource>();
        Audio_BichTien_2 = Find("Toc").GetComponent<AudioSource>();
        Girl_Ani_HandL = Find("Taytrai").GetComponent<Animator>();
        VS_Ani = Find("Player").GetComponent<Animator>();
        Girl_Ani_HandR = Find("TayPhai").GetComponent<Animator>();
        Girl_Head = Find(GirlHead).GetComponent<Animator>();
        Girl_Toc = Find("Toc").GetComponent<Animator>();
        Girl_Body = Find("Body").GetComponent<Animator>();
        Enemy_Ani = Find("Enemy").GetComponent<Animator>();

        // All three levels' lane pairs are looked up; ScrollLanes moves only the pair that matches
        // Level.
        CanVas_Arrow_1_lv1 = Find("Canvas_ArrowLeft_Fall").Transform;
        CanVas_Arrow_2_lv1 = Find("Canvas_ArrowRight_Fall").Transform;
        CanVas_Arrow_1_lv2 = Find("Canvas_ArrowLeft_Fall_2").Transform;
        CanVas_Arrow_2_lv2 = Find("Canvas_ArrowRight_Fall_2").Transform;
        CanVas_Arrow_1_lv3 = Find("Canvas_ArrowLeft_Fall_3").Transform;
        CanVas_Arrow_2_lv3 = Find("Canvas_ArrowRight_Fall_3").Transform;

        Text_dcx.Text = "Accuracy: 0 %";

        Log.Info((TongSoNut_D + TongSoNut_U + TongSoNut_L + TongSoNut_R).ToString(CultureInfo.InvariantCulture));

        LoaCV = Find("Canvas_Speaker").Transform;
        Enemy = Find("Enemy").Transform;
        Player = Find("Player").Transform;
        Canvas_Cam = Find("Canvas_Camera").Transform;

        // Everything timed in the battle (fixed steps, the clock) runs at one and a half times real time.
        Time.TimeScale = 1.5f;

        // While this is false the handles and the camera zoom do not pulse, and a count of no
        // misses reads as 0 % accuracy instead of 100 %.
        MiniMap_Scale = false;
        // The handle ending in 2tf is the player's and the one ending in 1tf the enemy's. The
        // space in "Handle _Enemy" is part of the scene name.
        MiniMap_2tf = Find("Handle").Transform;
        MiniMap_1tf = Find("Handle _Enemy").Transform;
        MiniMap_2tf.LocalScale = new Vector3(1, 1.21f, 0);
        MiniMap_1tf.LocalScale = new Vector3(1, 1, 0);
        MiniMap_Right = Find("Handle").GetComponent<UIImage>();
        MiniMap_Left = Find("Handle _Enemy").GetComponent<UIImage>();
        ThanhMau = Find("Slider").GetComponent<Slider>();

        // Comes after the lookups and PlaceColumn because it writes to the found components and
        // sums the note counts.
        SetStage();
        ShowSongOpponent();

        if (PlayerSTR == "VS")
        {
            MiniMap_Right.Sprite = MiniMap_1;
        }

        // The same images that UpdateReadouts picks while health is below 80, so the starting 50
        // causes no change on the first step.
        if (EnemySTR == "BichTien")
        {
            MiniMap_Left.Sprite = MiniMap_3;
        }
        else if (EnemySTR == "Ciang")
        {
            MiniMap_Left.Sprite = MiniMap_2;
        }
        else if (EnemySTR == "Bacherer")
        {
            MiniMap_Left.Sprite = MiniMap_4;
        }

        // The first call comes after one second and the next ones a second apart, in scaled time:
        // at 1.5 a tick lasts about 0.67 real seconds.
        InvokeRepeating(nameof(TimeReal), 1f, 1f);

        // Equals the starting Cam_Size and the size to which ZoomPulse returns.
        MainCame.OrthographicSize = 4;
        // On level 3 the fixed step leaves the camera here while Luot_Di is 0 and BatDauGame is
        // false.
        MainCam.LocalPosition = new Vector3(From_CamX, From_CamY, -10);
    }

    /// <summary>
    /// Replaces X and Z but keeps Y, which spaces the notes along the lane. A tag without notes
    /// gives an empty array and so a count of 0.
    /// </summary>
    private SceneObject[] PlaceColumn(string tag, float columnX)
    {
        var notes = FindAllWithTag(tag);
        foreach (var note in notes)
        {
            note.Transform.LocalPosition = new Vector3(columnX, note.Transform.LocalPosition.Y, 0);
        }

        return notes;
    }

    /// <summary>Backdrop, lights, the girl and her speaker, and the characters' animation speeds for the level.</summary>
    private void SetStage()
    {
        var dark = Level == 3;
        var green = new Colour(0, 1, 0, 1);
        var wash = new Colour(0, 1, 0, 0.1f);
        // On levels 1 and 2 these colours last only until CycleLights runs in the fixed step; on
        // level 3 it keeps them clear.
        Light.Colour = dark ? Colour.Clear : green;
        LightAll.Colour = dark ? Colour.Clear : wash;
        LightAll2.Colour = dark ? Colour.Clear : wash;
        var level3Light = dark ? new Colour(1, 1, 1, 0.5f) : Colour.Clear;
        LightLv3_0.Colour = level3Light;
        LightLv3_1.Colour = level3Light;
        LightLv3_2.Colour = level3Light;
        LightLv3_3.Colour = level3Light;
        LightLv3_4.Colour = level3Light;
        LightLv3_5.Colour = level3Light;

        if (dark)
        {
            MapSR.Sprite = Map_2;
            MAP_TOPSR.Sprite = Map_2top;
            MAP_TOP.LocalPosition = new Vector3(0, 3.08f, 0);
            GirlTF.LocalPosition = new Vector3(-3.175f, -3.21f, 0);
            LoaCV.LocalPosition = new Vector3(-3.21f, -3.21f, 0);
            MapTF.LocalPosition = new Vector3(-3.4f, -1.7f, 0);
            MapTF.LocalScale = new Vector3(1.1f, 1.09f, 0);
        }
        else
        {
            MapSR.Sprite = Map_1;
            MAP_TOPSR.Sprite = Map_1top;
            MAP_TOP.LocalPosition = new Vector3(0, 2.321626f, 0);
            GirlTF.LocalPosition = new Vector3(-2.3758f, -3.911627f, 0);
            LoaCV.LocalPosition = new Vector3(-2.3959f, -3.911627f, 0);
            MapTF.LocalPosition = new Vector3(-2.3959f, -3.0193f, 0);
            MapTF.LocalScale = new Vector3(1.810864f, 1.784654f, 0);
        }

        // Valid only once PlaceColumn has filled the four counts. Level 1 takes 298 off the total,
        // the other levels 49.
        var noteTotal = TongSoNut_L + TongSoNut_R + TongSoNut_U + TongSoNut_D;
        TongSoNote = Level == 1 ? noteTotal - 298 : noteTotal - 49;

        var girlSpeed = Level == 1 ? 1f : 3f;
        Girl_Ani_HandL.Speed = girlSpeed;
        Girl_Ani_HandR.Speed = girlSpeed;
        VS_Ani.Speed = Level == 1 ? 1f : 1.5f;
        Girl_Head.Speed = girlSpeed;
        Girl_Toc.Speed = girlSpeed;
        Girl_Body.Speed = girlSpeed;
        Enemy_Ani.Speed = Level == 1 ? 1f : 1.5f;

        // Scale zero hides the enemy on level 1 but keeps the object, so OnFrame can go on driving
        // its animator.
        Enemy.LocalScale = Level == 1 ? Vector3.Zero : new Vector3(1, 1, 0);
    }
}
