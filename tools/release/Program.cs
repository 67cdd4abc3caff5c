using Arrowsong.ReleaseTool;

// Makes the release archives:
//   dotnet run --project tools/release -- [--platform RID]... [--out DIR]
// every platform unless some are named; into artifacts/release unless --out says otherwise.
// The cache is made in a process of its own, which the tool starts with this command line.
if (args is [ShippedCache.MakeCommand, var contentDir, var home])
{
    return ShippedCache.Make(contentDir, home, Console.Out);
}

var platforms = new List<string>();
string? outDir = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--platform" when i + 1 < args.Length:
            platforms.Add(args[++i]);
            break;
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        default:
            Console.Error.WriteLine($"usage: arrowsong-release [--platform {string.Join("|", ReleaseBuilder.Platforms)}]... [--out DIR]");
            return 2;
    }
}

if (platforms.FirstOrDefault(p => !ReleaseBuilder.Platforms.Contains(p)) is { } unknown)
{
    Console.Error.WriteLine($"error: unknown platform '{unknown}'; one of {string.Join(", ", ReleaseBuilder.Platforms)}");
    return 2;
}

outDir ??= Path.Combine(ReleaseBuilder.RepositoryRoot(), "artifacts", "release");
try
{
    foreach (var platform in platforms.Count > 0 ? platforms : ReleaseBuilder.Platforms)
    {
        var archive = ReleaseBuilder.Make(platform, outDir, Console.Out);
        Console.WriteLine($"{archive}: {new FileInfo(archive).Length / (1024.0 * 1024):0.0} MiB");
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

return 0;
