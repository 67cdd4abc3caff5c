/*
 * Checks how AppPaths chooses the config, data and state folders from environment variables on a
 * Unix host. OnUnix feeds Resolve a dictionary in place of the real environment, so the results
 * don't depend on the machine, and the tests compare whole AppPaths values. The last test alone
 * touches the disk.
 */
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Services;

public sealed class AppPathsTests
{
    private static AppPaths OnUnix(params (string Name, string Value)[] variables)
    {
        var env = variables.ToDictionary(v => v.Name, v => v.Value);
        // TryAdd keeps a HOME passed by the caller. The folder lookup below throws, so resolving
        // must manage with HOME alone.
        env.TryAdd("HOME", "/home/an");
        return AppPaths.Resolve(
            AppPaths.HostOs.Unix,
            name => env.GetValueOrDefault(name),
            _ => throw new InvalidOperationException("HOME is set; no folder lookup needed"));
    }

    [Fact]
    public void Without_xdg_variables_the_defaults_under_home_are_used()
    {
        Assert.Equal(
            new AppPaths("/home/an/.config/arrowsong", "/home/an/.local/share/arrowsong", "/home/an/.local/state/arrowsong"),
            OnUnix());
    }

    [Fact]
    public void Absolute_xdg_variables_are_followed()
    {
        AppPaths paths = OnUnix(("XDG_CONFIG_HOME", "/xdg/c"), ("XDG_DATA_HOME", "/xdg/d"), ("XDG_STATE_HOME", "/xdg/s"));

        Assert.Equal(new AppPaths("/xdg/c/arrowsong", "/xdg/d/arrowsong", "/xdg/s/arrowsong"), paths);
    }

    [Theory]
    [InlineData("relative/config")]
    [InlineData("~/config")]
    [InlineData("")]
    public void A_relative_or_empty_xdg_value_is_ignored(string value)
    {
        AppPaths paths = OnUnix(("XDG_CONFIG_HOME", value), ("XDG_DATA_HOME", value), ("XDG_STATE_HOME", value));

        Assert.Equal(OnUnix(), paths);
    }

    [Fact]
    public void The_home_variable_puts_everything_under_one_folder()
    {
        // The home variable wins over the XDG one, and its subfolders carry no "arrowsong" part.
        AppPaths paths = OnUnix((AppPaths.HomeVariable, "/tmp/run1"), ("XDG_CONFIG_HOME", "/xdg/config"));

        Assert.Equal(new AppPaths("/tmp/run1/config", "/tmp/run1/data", "/tmp/run1/state"), paths);
    }

    [Fact]
    public void EnsureCreated_makes_all_three_folders()
    {
        using var dir = new TempDirectory();
        AppPaths paths = AppPaths.Under(dir.PathOf("home"));

        paths.EnsureCreated();

        Assert.True(Directory.Exists(paths.ConfigDir));
        Assert.True(Directory.Exists(paths.DataDir));
        Assert.True(Directory.Exists(paths.StateDir));
    }
}
