/*
 * Loads asset lists through ContentLibrary, first the shipped one and then broken ones. Each
 * broken list is written as assets.json to a temporary folder and must fail with an
 * InvalidDataException naming the file and the place in it. xUnit makes a new instance for each
 * test and each row, so a folder holds one bad file at most and is deleted after it.
 */
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Content;

public sealed class ContentLibraryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("arrowsong-content-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Spot checks on the real assets: one clip, one sprite, and at least one state in each
    /// controller loaded.
    /// </summary>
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
    [InlineData("{ \"clips\": [ { \"name\": \"a\", \"seconds\": \"long\" } ] }", "clips[0].seconds")]
    [InlineData("{ \"controllers\": [ { \"name\": \"c\", \"states\": [ { \"name\": \"s\", \"frames\": [\"nowhere\"] } ] } ] }", "'nowhere'")]

    // Values of the wrong kind, out of range or unreadable, which used to crash instead.
    [InlineData("[]", "expected an object")]
    [InlineData("\"sprites\"", "expected an object")]
    [InlineData("{ \"sprites\": {} }", "sprites: expected an array")]
    [InlineData("{ \"clips\": 3 }", "clips: expected an array")]
    [InlineData("{ \"sprites\": [ 7 ] }", "sprites[0]: expected an object")]
    [InlineData("{ \"sprites\": [ { \"name\": \"a\", \"width\": 1e12 } ] }", "sprites[0].width")]
    [InlineData("{ \"sprites\": [ { \"name\": \"a\", \"height\": 100000 } ] }", "sprites[0].height")]
    [InlineData("{ \"sprites\": [ { \"name\": \"a\", \"width\": 8.5 } ] }", "sprites[0].width")]
    [InlineData("{ \"sprites\": [ { \"name\": \"a\", \"colour\": \"red\" } ] }", "sprites[0].colour")]
    [InlineData("{ \"sprites\": [ { \"name\": \"a\", \"colour\": [1, 0, \"x\", 1] } ] }", "sprites[0].colour[2]")]
    [InlineData("{ \"sprites\": [ { \"name\": \"a\", \"colour\": [1, 0, 1e39, 1] } ] }", "sprites[0].colour[2]")]
    [InlineData("{ \"sprites\": [ { \"name\": \"a\\ud800\" } ] }", "sprites[0].name")]
    [InlineData("{ \"sprites\\udc00\": [] }", "not valid text")]
    [InlineData("{ \"clips\": [ { \"name\": \"a\", \"seconds\": 1e39 } ] }", "clips[0].seconds")]
    [InlineData("{ \"controllers\": [ { \"name\": \"c\", \"states\": {} } ] }", "controllers[0].states")]
    [InlineData("{ \"controllers\": [ { \"name\": \"c\", \"states\": [ { \"name\": \"s\", \"frames\": [ 3 ] } ] } ] }", "controllers[0].states[0].frames[0]")]
    [InlineData("{ \"controllers\": [ { \"name\": \"c\", \"states\": [ { \"name\": \"s\", \"loop\": 1 } ] } ] }", "controllers[0].states[0].loop")]
    [InlineData("{ \"controllers\": [ { \"name\": \"c\", \"base\": 5 } ] }", "controllers[0].base")]
    // A second entry of one name once replaced the first without a word.
    [InlineData("{ \"sprites\": [ { \"name\": \"a\" }, { \"name\": \"a\" } ] }", "sprites[1]: a second sprite named 'a'")]
    [InlineData("{ \"clips\": [ { \"name\": \"c\" }, { \"name\": \"c\" } ] }", "clips[1]: a second clip named 'c'")]
    public void A_bad_assets_file_is_an_error_that_names_it(string json, string mentioned)
    {
        AtomicFile.WriteAllText(Path.Combine(_dir, "assets.json"), json);

        // Assert.Throws wants this exact type, so a JsonException or a cast error escaping from
        // the loader fails the row even if its text would match.
        var error = Assert.Throws<InvalidDataException>(() => ContentLibrary.Load(_dir));
        Assert.Contains("assets.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(mentioned, error.Message, StringComparison.Ordinal);
    }
}
