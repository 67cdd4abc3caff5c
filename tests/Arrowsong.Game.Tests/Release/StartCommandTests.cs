using Arrowsong.Game.Tests.Runner;

namespace Arrowsong.Game.Tests.Release;

/// <summary>The commands that stand alone, given wrongly, through the built game.</summary>
public sealed class StartCommandTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-start-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Theory]
    [InlineData(2, "--version goes alone", "--version", "--headless")]
    [InlineData(2, "--install goes alone", "--headless", "--install")]
    [InlineData(2, "--uninstall goes alone", "--uninstall", "--uninstall")]
    // Through dotnet there is no program of the game's own for a desktop entry to start.
    [InlineData(1, "not through dotnet", "--install")]
    public void A_standalone_command_with_company_or_without_its_program_is_refused(int exitCode, string message, params string[] args)
    {
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_home, "share") };

        var (code, _, errors) = GameProcess.Run(_home, args, environment: environment);

        Assert.Equal(exitCode, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_home, "share")), "something was installed");
    }
}
