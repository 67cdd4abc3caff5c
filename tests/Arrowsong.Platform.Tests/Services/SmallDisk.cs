using System.Diagnostics;

namespace Arrowsong.Platform.Tests.Services;

/// <summary>A theory that needs Linux (named pipes, /dev/zero, O_APPEND, shell scripts as programs).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "needs Linux: its special files and programs are what is tested";
        }
    }
}

/// <summary>A theory that fills a real disk: a small tmpfs, where this machine lets the tests mount one.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.WhyNot.Value is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A tmpfs of 64 KiB mounted on a fresh temporary folder (root only), unmounted on dispose.</summary>
public sealed class SmallDisk : IDisposable
{
    internal static readonly Lazy<string?> WhyNot = new(() =>
    {
        if (!OperatingSystem.IsLinux())
        {
            return "needs Linux to mount a small tmpfs";
        }

        try
        {
            using var probe = new SmallDisk();
            return null;
        }
        catch (InvalidOperationException e)
        {
            return $"cannot mount a small tmpfs here (run the tests as root where mounting is allowed): {e.Message}";
        }
    });

    public SmallDisk()
    {
        Root = Directory.CreateTempSubdirectory("arrowsong-disk-").FullName;
        var (code, errors) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Root);
        if (code != 0)
        {
            Directory.Delete(Root);
            throw new InvalidOperationException(errors.Trim());
        }
    }

    public string Root { get; }

    /// <summary>Fills the disk to the last byte with a file of its own.</summary>
    public void Fill()
    {
        // Unbuffered: a buffer left to flush would fail once more on dispose.
        using var filler = new FileStream(Path.Combine(Root, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full: what was wanted.
        }

        try
        {
            // Byte by byte into the last page, so that not even a short line fits.
            while (true)
            {
                filler.Write(block.AsSpan(0, 1));
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A named pipe at <paramref name="path"/>: a file that blocks whoever opens it to read.</summary>
    public static void MakeFifo(string path)
    {
        var (code, errors) = Run("mkfifo", path);
        Assert.True(code == 0, errors);
    }

    /// <summary>Remounts the disk read-only: every write fails as on a read-only folder, for root too.</summary>
    public void MakeReadOnly()
    {
        var (code, errors) = Run("mount", "-o", "remount,ro", Root);
        Assert.True(code == 0, errors);
    }

    public void Dispose()
    {
        _ = Run("umount", Root);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Errors) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, errors);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
