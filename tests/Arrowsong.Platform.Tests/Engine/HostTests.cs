/*
 * Checks what an engine receives from its host and keeps to itself: the downloader, the URL
 * opener, the service container and the set of behaviour classes. Downloads are tried both with a
 * scripted downloader and against a real local web server, in each case through Fetcher, whose
 * task yields a download and notes the result when it is resumed. Clashing or foreign behaviour
 * classes come from small assemblies emitted at run time, which are passed to the fixture beside
 * the test assembly.
 */
using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;
using Arrowsong.Platform.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Arrowsong.Platform.Tests.Engine;

/// <summary>What the hosts hand the engine: its downloader, its services, its behaviour classes.</summary>
public sealed class HostTests
{
    [Fact]
    public void A_headless_engine_takes_its_downloads_from_the_downloader_its_host_was_given()
    {
        var scripted = new ScriptedDownloads
        {
            ["http://news.test/today"] = Download.Finished("http://news.test/today", 200, "three new songs"u8.ToArray()),
            ["http://news.test/gone"] = Download.Failed("http://news.test/gone", 404, "HTTP 404 Not Found"),
        };
        using var fixture = new EngineFixture(downloads: scripted);
        var host = fixture.Build(scene => scene.CreateObject("Host").AddComponent(new Fetcher())).TryFind("Host")!.GetComponent<Fetcher>();

        // Both requests are started before any frame runs, so one frame has to finish two tasks,
        // in the order they were started.
        host.Fetch("http://news.test/today");
        host.Fetch("http://news.test/gone");
        fixture.Frames(1);

        // Both were over when handed out: each task went on in the first frame after it asked.
        Assert.Equal(["http://news.test/today: three new songs", "http://news.test/gone: failed (HTTP 404 Not Found)"], host.Seen);
        // Each address was requested once, so waiting for a download does not ask for it again.
        Assert.Equal(["http://news.test/today", "http://news.test/gone"], scripted.Asked);
    }

    [Fact]
    public async Task A_headless_download_from_a_slow_server_is_over_before_the_game_sees_it()
    {
        // A real server that takes its time: a window's frames would go on meanwhile, a headless
        // run must not depend on how long it takes.
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 makes the system pick a free port, so parallel test runs cannot collide; the real
        // address is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        await using var app = builder.Build();
        // The cast picks the plain request-delegate overload of MapGet, where the handler writes
        // the response itself.
        app.MapGet("/slow", (RequestDelegate)(async ctx =>
        {
            // 400 ms is about 24 frames of a sixtieth of a second, yet the test steps a single
            // frame: the result can be there only if the engine waited for the download.
            await Task.Delay(TimeSpan.FromMilliseconds(400), ctx.RequestAborted);
            await ctx.Response.WriteAsync("late but here", ctx.RequestAborted);
        }));
        await app.StartAsync();

        using var fixture = new EngineFixture();
        var host = fixture.Build(scene => scene.CreateObject("Host").AddComponent(new Fetcher())).TryFind("Host")!.GetComponent<Fetcher>();
        // Read after StartAsync, when the list holds the address with the port actually chosen.
        var url = app.Urls.Single() + "/slow";
        host.Fetch(url);
        fixture.Frames(1);

        Assert.Equal([$"{url}: late but here"], host.Seen);
        await app.StopAsync();
    }

    [Fact]
    public void A_headless_engine_records_the_urls_it_is_asked_to_open()
    {
        using var fixture = new EngineFixture();
        Assert.IsType<RecordingUrlOpener>(fixture.Engine.Services.Urls);
    }

    [Fact]
    public void Each_engine_has_its_own_services_made_once_on_first_use()
    {
        using var one = new EngineFixture();
        using var other = new EngineFixture();
        // Counts factory runs: 1 after the first call, still 1 after the second on the same
        // engine, and 2 once the other engine makes its own.
        var made = 0;
        var first = one.Engine.Services.GetOrAdd(_ => new Counter(++made));

        Assert.Same(first, one.Engine.Services.GetOrAdd(_ => new Counter(++made)));
        Assert.NotSame(first, other.Engine.Services.GetOrAdd(_ => new Counter(++made)));
        Assert.Equal(2, made);
        // TryGet never creates: it finds the existing counter here, and gives null after the
        // removal below.
        Assert.Same(first, one.Engine.Services.TryGet<Counter>());
        Assert.True(one.Engine.Services.Remove<Counter>());
        Assert.Null(one.Engine.Services.TryGet<Counter>());
        // Removing a service that is no longer there reports false instead of throwing.
        Assert.False(one.Engine.Services.Remove<Counter>());
    }

    [Fact]
    public void Two_behaviour_classes_of_one_name_are_an_error_when_the_engine_starts()
    {
        // Another assembly with its own "Fetcher": a scene file naming "Fetcher" could mean either.
        var other = AssemblyWithBehaviour("Elsewhere", "Fetcher");

        // The fixture's constructor is what throws, so there is nothing to dispose here; it cleans
        // up after itself before the error leaves.
        var error = Assert.Throws<InvalidOperationException>(() => new EngineFixture(behaviours: [other]));

        Assert.Contains("'Fetcher'", error.Message, StringComparison.Ordinal);
        // The message has to give both full names, since the short name alone would not tell which
        // two classes clash.
        Assert.Contains(typeof(Fetcher).FullName!, error.Message, StringComparison.Ordinal);
        Assert.Contains("Elsewhere.Fetcher", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_engine_knows_only_the_behaviour_classes_its_host_gave_it()
    {
        // The class is emitted as Elsewhere.Visitor, while the scene file uses only the short
        // name.
        var other = AssemblyWithBehaviour("Elsewhere", "Visitor");
        using var with = new EngineFixture(behaviours: [other]);
        using var without = new EngineFixture();
        const string Scene = """{ "objects": [ { "name": "Guest", "components": [ { "type": "Visitor" } ] } ] }""";

        Assert.NotNull(with.LoadJson("guest", Scene).TryFind("Guest"));
        // The same file that loads in the first engine fails in the second, though both run in one
        // process and the emitted assembly is loaded there: only the list given to an engine
        // counts.
        var error = Assert.Throws<SceneFileException>(() => without.LoadJson("guest", Scene));
        Assert.Contains("no component or behaviour type is named 'Visitor'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds an in-memory assembly holding one public sealed class ns.name that derives from
    /// Behaviour. The assembly is named after the namespace, so "Elsewhere" gives
    /// "ElsewhereBehaviours".
    /// </summary>
    private static AssemblyBuilder AssemblyWithBehaviour(string ns, string name)
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(ns + "Behaviours"), AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule(ns + "Behaviours");
        var type = module.DefineType($"{ns}.{name}", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Behaviour));
        // An emitted constructor that only calls the base one, so the engine can create the class
        // without arguments.
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // Until this call the type is only a definition and cannot be instantiated.
        type.CreateType();
        return assembly;
    }

    private sealed record Counter(int Number);

    /// <summary>
    /// The short name matters: the duplicate-name test emits a second class called Fetcher to clash
    /// with this one.
    /// </summary>
    public sealed class Fetcher : Behaviour
    {
        public List<string> Seen { get; } = [];

        public void Fetch(string url) => StartTask(Read(url));

        /// <summary>
        /// An iterator, so nothing here runs until the task is first advanced. The lines after the
        /// yield run once the engine resumes the task, when the download's outcome can be read.
        /// </summary>
        private IEnumerator Read(string url)
        {
            var download = Services.Web.Get(url);
            yield return download;
            Seen.Add(download.Succeeded ? $"{url}: {download.Text}" : $"{url}: failed ({download.Error})");
        }
    }

    /// <summary>Downloads a test writes beforehand, by address; any other address fails.</summary>
    private sealed class ScriptedDownloads : Dictionary<string, Download>, IDownloader
    {
        /// <summary>
        /// Requested addresses in order, with repeats and unknown ones included.
        /// </summary>
        public List<string> Asked { get; } = [];

        public TimeSpan Timeout => TimeSpan.FromSeconds(1);

        public long MaxBytes => WebDownloads.DefaultMaxBytes;

        /// <summary>
        /// Goes through the other overload, so each request is noted just once whichever is called.
        /// </summary>
        public Download Get(string url) => Get(url, MaxBytes);

        public Download Get(string url, long maxBytes)
        {
            Asked.Add(url);
            // An address nobody scripted comes back as a failed download, not as an exception, so
            // the behaviour under test takes its ordinary failure path.
            return TryGetValue(url, out var download) ? download : Download.Failed(url, 0, "no such address in this test");
        }

        public void Dispose()
        {
        }
    }
}
