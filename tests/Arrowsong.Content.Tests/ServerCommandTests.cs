/*
 * Checks the two commands that ServerCommands adds to the content tool: descriptor, which writes a
 * JSON file with encrypted app entries, and serve, which offers files over HTTP. The descriptor
 * tests go through the Run helper and read the written file back, decrypting with the shipped link
 * configuration in _link. The server is tested once directly, through ContentServer on a temporary
 * folder, and twice through the serve command, which runs on a background task until its
 * cancellation token is set. Those two tests choose a port first, retry until the server answers,
 * and then stop it and wait for its exit code.
 */
using System.Net;
using System.Text.Json;
using Arrowsong.Encryption.Tests;
using Encryption;

namespace Arrowsong.Content.Tests;

public sealed class ServerCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("arrowsong-serve-").FullName;
    private readonly LinkConfiguration _link = LinkConfiguration.Load(TestSupport.ShippedLinkConfig);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // TryRun returns null for a command that is not its own. That becomes -1, which sets it
        // apart from the exit codes 0, 1 and 2 that the tests expect of a handled command.
        var code = ServerCommands.TryRun(args, output, error, () => _link) ?? -1;
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The app values, as pairs of an option and its value. The order matters:
    /// Descriptor_refuses_bad_values_in_one_line drops "--id" and its value by their positions, 4
    /// and 5.
    /// </summary>
    private static readonly string[] Entry = ["--icon-url", "https://cdn.example/a.png", "--icon-url1", "https://cdn.example/b.png", "--id", "org.example.a", "--id1", "org.example.b"];

    [Fact]
    public void Descriptor_writes_plain_flags_and_colours_and_encrypted_app_entries()
    {
        var file = Path.Combine(_dir, "descriptor.json");
        var (code, _, error) = Run(["descriptor", "--out", file, "--discord-enabled", "true", "--title", "Skyline", "--frame-color", "0xFF800080", .. Entry]);

        Assert.True(code == 0, error);
        using var document = JsonDocument.Parse(File.ReadAllText(file));
        var root = document.RootElement;
        // No "--enabled" was passed, so this also shows that the flag is true by default.
        Assert.True(root.GetProperty("IsEnabled").GetBoolean());
        Assert.True(root.GetProperty("discordIsEnabled").GetBoolean());
        Assert.Equal("0xFF800080", root.GetProperty("FrameColor").GetString());
        var app = root.GetProperty("App-Android");
        Assert.Equal("Skyline", app.GetProperty("AppTitle").GetString());
        // Decrypting gives the expected value only if the descriptor was encrypted with the same
        // link configuration that the test holds.
        string Decrypted(string key) => AESEncrypt.Decrypt(app.GetProperty(key).GetString()!, _link.Password, _link.Salt, _link.InitialVector);
        Assert.Equal(["https://cdn.example/a.png", "https://cdn.example/b.png", "org.example.a", "org.example.b"], new[] { "IconUrl", "IconUrl1", "Id", "Id1" }.Select(Decrypted));
        // Looks at the whole file as text, so an identifier left in the clear under any key would
        // be found.
        Assert.DoesNotContain("org.example", File.ReadAllText(file), StringComparison.Ordinal);
    }

    /// <summary>
    /// A fault in the options themselves, unknown or without a value, gives 2; a value that cannot
    /// be used gives 1. "#FF80" has too few digits for a colour and "#GG8000" has letters that are
    /// not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData(2, "--colour", "red")]
    [InlineData(2, "--id")]
    [InlineData(1, "--frame-color", "#FF80")]
    [InlineData(1, "--frame-color", "#GG8000")]
    [InlineData(1, "--enabled", "maybe")]
    public void Descriptor_refuses_bad_values_in_one_line(int expected, params string[] extra)
    {
        // For the "--id" row the pair at positions 4 and 5 is left out first. The arguments then
        // end in a single "--id" with nothing after it, so the missing value is the fault and not
        // a repeated option. The other rows keep all of Entry.
        var (code, output, error) = Run(["descriptor", .. Entry.Where((_, i) => extra[0] != "--id" || (i != 4 && i != 5)), .. extra]);

        Assert.Equal(expected, code);
        Assert.Equal("", output);
        Assert.StartsWith("error: ", error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    [Theory]
    [InlineData("--icon-url", "file:///etc/passwd")]
    [InlineData("--icon-url1", "ftp://cdn.example/b.png")]
    [InlineData("--id", "org.example.a&x=1")]
    public void Descriptor_refuses_what_the_game_would_refuse(string option, string value)
    {
        // Works on a copy, because Entry is static and shared by all the tests here. IndexOf
        // compares whole strings, so "--icon-url" does not match "--icon-url1", and the value to
        // replace is the element right after the option.
        var args = Entry.ToArray();
        args[Array.IndexOf(args, option) + 1] = value;

        Assert.Equal(1, Run(["descriptor", .. args]).Code);
    }

    [Fact]
    public async Task Serve_hands_out_the_folders_files_by_plain_name_only()
    {
        await File.WriteAllTextAsync(Path.Combine(_dir, "community.txt"), "abc");
        await File.WriteAllTextAsync(Path.Combine(_dir, "descriptor.json"), "{}");
        await File.WriteAllTextAsync(Path.Combine(_dir, "secret.key"), "no");
        // Port 0 lets the system pick a free port; ContentServer.Address then tells which one it
        // is.
        var app = await ContentServer.StartAsync(ContentServer.FromFolder(_dir), 0, null);
        try
        {
            var address = ContentServer.Address(app);
            Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);
            using var client = new HttpClient();
            async Task<(HttpStatusCode, string)> Get(string path)
            {
                using var response = await client.GetAsync(new Uri(address + path));
                return (response.StatusCode, await response.Content.ReadAsStringAsync());
            }

            Assert.Equal((HttpStatusCode.OK, "abc"), await Get("/community.txt"));
            Assert.Equal((HttpStatusCode.OK, "{}"), await Get("/descriptor.json"));
            Assert.Equal(HttpStatusCode.NotFound, (await Get("/secret.key")).Item1);
            Assert.Equal(HttpStatusCode.NotFound, (await Get("/missing.png")).Item1);
            // The slash is escaped because Uri would resolve a plain "../" before sending, and the
            // server would never see the two dots.
            Assert.Equal(HttpStatusCode.NotFound, (await Get("/..%2Fcommunity.txt")).Item1);
            Assert.Equal(HttpStatusCode.NotFound, (await Get("/.hidden.txt")).Item1);
        }
        finally
        {
            // Stopping in the finally block frees the port even when one of the checks above has
            // failed.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    [Fact]
    public void The_sample_content_decrypts_under_the_link_configuration_and_its_pictures_are_pngs()
    {
        var sample = SampleContent.Build("http://127.0.0.1:5170", _link);

        var link = AESEncrypt.Decrypt(System.Text.Encoding.UTF8.GetString(sample["community.txt"].Body), _link.Password, _link.Salt, _link.InitialVector);
        Assert.Equal(SampleContent.CommunityLink, link);
        // These four bytes open the signature of every PNG file.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, sample["promo.png"].Body[..4]);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, sample["promo1.png"].Body[..4]);
    }

    [Fact]
    public async Task Serve_runs_until_it_is_told_to_stop_and_logs_each_request()
    {
        // Binds to port 0 to have the system name a free port, then releases it for the server.
        // The test needs the number in advance, since it passes it to serve and builds its own
        // request address from it.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var stop = new CancellationTokenSource();
        using var output = new StringWriter();
        // Requests are logged from the server's threads, and a StringWriter is not made for writes
        // from several threads at once.
        var log = TextWriter.Synchronized(output);
        // TryRun does not return until the token is cancelled, so it runs on a task of its own.
        // Only a port is given, and the sample content is what gets served.
        var serving = Task.Run(() => ServerCommands.TryRun(["serve", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)], log, TextWriter.Null, () => _link, stop.Token));

        using var client = new HttpClient();
        string? body = null;
        // The server may not be listening yet, and a refused connection shows up as
        // HttpRequestException. The loop makes up to 100 attempts with 50 ms between them. If none
        // succeeds, body stays null and the later Decrypt call fails the test.
        for (var i = 0; i < 100 && body is null; i++)
        {
            try
            {
                body = await client.GetStringAsync(new Uri($"http://127.0.0.1:{port}/community.txt"));
            }
            catch (HttpRequestException)
            {
                await Task.Delay(50);
            }
        }

        await stop.CancelAsync();
        Assert.Equal(0, await serving.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(SampleContent.CommunityLink, AESEncrypt.Decrypt(body!, _link.Password, _link.Salt, _link.InitialVector));
        Assert.Contains("GET /community.txt -> 200", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>Standard output is a buffered stream: the lines once came out only when the server stopped.</summary>
    [Fact]
    public async Task Serve_writes_each_request_line_out_while_it_runs()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var stop = new CancellationTokenSource();
        using var stdout = new MemoryStream();
        // Without AutoFlush the writer keeps short lines in its own buffer. Bytes appear in stdout
        // only when the server flushes, which is what this test is about.
        using var log = new StreamWriter(stdout) { AutoFlush = false };
        var serving = Task.Run(() => ServerCommands.TryRun(["serve", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)], log, TextWriter.Null, () => _link, stop.Token));

        using var client = new HttpClient();
        var served = false;
        for (var i = 0; i < 100 && !served; i++)
        {
            try
            {
                _ = await client.GetStringAsync(new Uri($"http://127.0.0.1:{port}/descriptor.json"));
                served = true;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(50);
            }
        }

        // Reads the bytes that have left the writer's buffer. The lock is taken on the writer that
        // was handed to the server, so it holds off only code that locks that same object.
        string Written()
        {
            lock (log)
            {
                return System.Text.Encoding.UTF8.GetString(stdout.ToArray());
            }
        }

        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The client can have its answer before the log line is written, so the test looks again
        // every 10 ms, for 10 seconds at most.
        while (!Written().Contains("GET /descriptor.json -> 200", StringComparison.Ordinal) && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(10);
        }

        // Taken before the server is stopped, because a flush during shutdown would make a late
        // line look as if it had come in time.
        var seen = Written();
        await stop.CancelAsync();
        Assert.Equal(0, await serving.WaitAsync(TimeSpan.FromSeconds(10)));
        // The line feed in the expected text requires a complete line. Line endings are unified
        // first, since a writer ends its lines in the platform's own way.
        Assert.Contains("GET /descriptor.json -> 200\n", seen.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Fact]
    public void Other_commands_are_left_to_the_encryption_commands()
        => Assert.Equal(-1, Run("encrypt").Code);
}
