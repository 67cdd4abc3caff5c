using System.Text.Json;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Game.Tests.Lanes;

/// <summary>
/// The twelve lane classes declare only what differs between them and inherit the rest, so the
/// snapshot's field order rests on how it walks a class and its bases: the class's own fields (the
/// holder's codes, the references to the receptors) must stay ahead of the shared ones.
/// </summary>
public sealed class FieldOrderTests
{
    private const string EnemyTail = "CT_L MuiTen_Blue MuiTen_Green MuiTen_Tim MuiTen_Red MuiTen_NO BienDeml SoDem MuiTen RanDom_Nut";
    private const string PlayerTail = "ChoPhepDo CT_L MuiTen_Blue MuiTen_Green MuiTen_Tim MuiTen_Red MuiTen_NO BienDeml SoDem MuiTen";
    private const string ButtonTail = "trangthai CT_L Nut_Arrow MuiTen";

    public static TheoryData<string, string, string> Classes => new()
    {
        // object, behaviour, its fields in the snapshot
        { "Arrow_L", "Arrow_LEFT_1", "ARR_D_1 " + EnemyTail },
        { "Arrow_R", "Arrow_RIGHT_1", "ARR_D_1 " + EnemyTail },
        { "Arrow_U", "Arrow_UP_1", "ARR_D_1 " + EnemyTail },
        { "Arrow_D", "Arrow_DOWN_1", "BichTien_Status BienDem Ciang_Status " + EnemyTail },
        { "Arrow_Lr", "Arrow_LEFT_2", "ARR_D_1 " + PlayerTail },
        { "Arrow_Rr", "Arrow_RIGHT_2", "ARR_D_1 " + PlayerTail },
        { "Arrow_Ur", "Arrow_UP_2", "ARR_D_1 " + PlayerTail },
        { "Arrow_Dr", "Arrow_DOWN_2", "VS_Status BienDem " + PlayerTail },
        { "Button_Left", "Button_Left", "ARR_D_1 ARR_L_2 " + ButtonTail },
        { "Button_Right", "Button_Right", "ARR_D_1 ARR_R_2 " + ButtonTail },
        { "Button_Up", "Button_Up", "ARR_D_1 ARR_U_2 " + ButtonTail },
        { "Buttton_Down", "Buttton_Down", "ARR_D_1 " + ButtonTail },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void The_snapshot_lists_a_lane_classes_own_fields_before_the_shared_ones(string objectName, string behaviour, string fields)
    {
        using var battle = new LaneBattle();
        using var snapshot = JsonDocument.Parse(SceneDump.Write(battle.Engine));

        var component = snapshot.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("name").GetString() == objectName)
            .GetProperty("components").EnumerateArray()
            .Single(c => c.GetProperty("type").GetString() == behaviour);

        Assert.Equal(fields, string.Join(' ', component.GetProperty("fields").EnumerateObject().Select(f => f.Name)));
    }
}
