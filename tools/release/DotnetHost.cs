using System.Diagnostics;

namespace Arrowsong.ReleaseTool;

/// <summary>The .NET host that runs this tool, for the commands the release runs in processes of their own.</summary>
internal static class DotnetHost
{
    /// <summary>
    /// Runs the host with <paramref name="arguments"/> to its end; a failure throws with all it
    /// printed, named by <paramref name="what"/>.
    /// </summary>
    public static void Run(string what, IEnumerable<string> arguments, string? workingDirectory = null)
    {
        // The SDK that runs this tool (under dotnet test or dotnet run it says where it is).
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory ?? "" };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{what} failed ({process.ExitCode}):\n{output.GetAwaiter().GetResult()}{errors.GetAwaiter().GetResult()}");
        }
    }
}
