/*
 * Runs the sound tool in process, with string writers in place of the console, and checks its exit
 * codes, text and files. A good render is read back from a temporary folder; bad command lines
 * must fail with code 2 and explain themselves on the error writer.
 */
using Arrowsong.Platform.Assets;
using Arrowsong.Sound;

namespace Arrowsong.Game.Tests.Sound;

public sealed class SoundToolTests
{
    [Fact]
    public void Render_writes_every_generated_sound_as_a_wave_file_for_designers()
    {
        var dir = Directory.CreateTempSubdirectory("arrowsong-sound-tool-").FullName;
        try
        {
            using var output = new StringWriter();
            using var error = new StringWriter();
            Assert.Equal(0, Arrowsong.SoundTool.SoundTool.Run(["render", "--out", dir], output, error));

            foreach (var definition in SoundCatalog.All.Values)
            {
                var (samples, rate, channels) = WaveFile.ReadChannels(File.ReadAllBytes(Path.Combine(dir, definition.Name + ".wav")));
                Assert.Equal((44100, 2, definition.SampleCount), (rate, channels, samples.Length));
            }

            // The file count catches extras, which the loop over the catalogue would miss.
            Assert.Equal(SoundCatalog.All.Count, Directory.GetFiles(dir).Length);
            Assert.EndsWith(" ms", output.ToString().TrimEnd(), StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, so no rendered files are left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// In turn: no command, an unknown command, an option without its value, and one argument too
    /// many.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("paint")]
    [InlineData("render --out")]
    [InlineData("render --out a b")]
    public void A_bad_command_line_is_exit_code_2_with_the_usage(string line)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(2, Arrowsong.SoundTool.SoundTool.Run(args, output, error));
        Assert.StartsWith("error: ", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("usage: arrowsong-sounds", error.ToString(), StringComparison.Ordinal);
    }
}
