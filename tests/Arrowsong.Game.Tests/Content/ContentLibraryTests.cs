using Arrowsong.Content;

namespace Arrowsong.Game.Tests.Content;

public sealed class ContentLibraryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("arrowsong-content-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_assets_cover_every_name_the_battle_scene_uses()
    {
        var assets = ContentLibrary.Load(ContentLibrary.DefaultDirectory);
        Assert.Contains("HUONGDAN", assets.Clips.Keys);
        Assert.Contains("LoiKhen_Hay", assets.Sprites.Keys);
        Assert.All(assets.Controllers.Values, c => Assert.NotEmpty(c.States));
    }

    [Theory]
    [InlineData("{ \"sprites\": [ { \"name\": \"a\", ", "not valid JSON")]
    [InlineData("{ \"sprites\": [ { \"width\": 4 } ] }", "\"name\"")]
    [InlineData("{ \"clips\": [ { \"name\": \"a\", \"seconds\": \"long\" } ] }", "\"seconds\"")]
    [InlineData("{ \"controllers\": [ { \"name\": \"c\", \"states\": [ { \"name\": \"s\", \"frames\": [\"nowhere\"] } ] } ] }", "'nowhere'")]
    public void A_bad_assets_file_is_an_error_that_names_it(string json, string mentioned)
    {
        File.WriteAllText(Path.Combine(_dir, "assets.json"), json);

        var error = Assert.Throws<InvalidDataException>(() => ContentLibrary.Load(_dir));
        Assert.Contains("assets.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(mentioned, error.Message, StringComparison.Ordinal);
    }
}
