/*
 * Feeds damaged servers files to ServerAddresses.Resolve and checks that the address handed in
 * comes back, with a single log warning that names the file. Each case writes its bytes into the
 * config folder of an engine rooted in a fresh temporary home, resolves once, and deletes the home
 * whether or not the checks hold.
 */
using Arrowsong.Menus;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Menus;

public sealed class ServerAddressesTests
{
    /// <summary>
    /// Bytes, not strings, because a string could not carry the invalid UTF-8 case: 0xC3 needs a
    /// continuation byte after it, and 0x28 is not one.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "a lone surrogate in a value", "{ \"newsURL\": \"\\ud800\" }"u8.ToArray() },
        { "a lone surrogate in a name", "{ \"\\udc00\": \"http://x/\" }"u8.ToArray() },
        { "invalid UTF-8", [.. "{ \"newsURL\": \"http://"u8, 0xC3, 0x28, .. "\" }"u8] },
        { "not an object", "[]"u8.ToArray() },
        { "broken JSON", "{ \"newsURL\": "u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_servers_file_is_one_warning_and_the_scene_address_stands(string what, byte[] content)
    {
        var home = Directory.CreateTempSubdirectory("arrowsong-servers-").FullName;
        try
        {
            using var log = new GameLog(null, echoToConsole: false);
            using var engine = new Engine(new EngineOptions { Paths = AppPaths.Under(home), Log = log });
            AtomicFile.WriteAllBytes(Path.Combine(engine.Services.Paths.ConfigDir, ServerAddresses.FileName), content);

            Assert.Equal("http://scene/", ServerAddresses.Resolve(engine, "newsURL", "http://scene/"));
            var warnings = log.Lines.Count(l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains(ServerAddresses.FileName, StringComparison.Ordinal));
            Assert.True(warnings == 1, $"{what}: {warnings} warnings");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
