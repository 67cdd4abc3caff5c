/*
 * Runs the start menu against a local test server and checks the promotion window from download to
 * click. The server hands out a descriptor and two pictures; the tests vary these before the menu
 * loads, then look at the window, the log, the requests made and the addresses opened.
 * VanteloController.AdShown carries over from one menu to the next within a run, and decides
 * whether a later menu downloads again. Timing matters in the click tests, because a newly opened
 * window ignores clicks on its buttons for its first 0.3 seconds.
 */
using System.Text.Json;
using Arrowsong.Content;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Vantelo;

namespace Arrowsong.Game.Tests.Menus;

[Collection(MenuCollection.Name)]
public sealed class PromotionWindowTests : IAsyncLifetime
{
    /// <summary>
    /// The factors keep the colours within a byte: x reaches 63 and gives 252, y reaches 31 and
    /// gives 248. The two pictures differ in width, 64 against 32, so the width shows which one was
    /// loaded.
    /// </summary>
    private static readonly byte[] Picture = PngWriter.Draw(64, 32, (x, y) => ((byte)(x * 4), (byte)(y * 8), 200, 255));
    private static readonly byte[] OtherPicture = PngWriter.Draw(32, 32, (_, _) => (10, 200, 10, 255));

    /// <summary>
    /// xunit awaits InitializeAsync before each test, so the field is set by the time a test body
    /// runs, and each test starts with an empty list of requests.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        // No descriptor is set here, so a test that does not add one gets a 404 for it.
        _server.SetText("/community.txt", MenuGame.Encrypt("https://example.org/c"));
        _server.Set("/first.png", Picture, type: "image/png");
        _server.Set("/second.png", OtherPicture, type: "image/png");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Builds a valid descriptor for two apps whose pictures come from the test server. The type is
    /// written with its full namespace because this method's name hides it.
    /// </summary>
    private string Descriptor(bool enabled = true, bool discord = false, string frame = "#FF8000")
        => Arrowsong.Content.Descriptor.Build(new DescriptorValues
        {
            IsEnabled = enabled,
            DiscordIsEnabled = discord,
            AppTitle = "Skyline",
            IconUrl = _server.Url("/first.png"),
            IconUrl1 = _server.Url("/second.png"),
            Id = "org.example.first",
            Id1 = "org.example.second",
            FrameColor = frame,
        }, MenuGame.Link);

    private string ImagePath(MenuGame menu) => Utils.GetImagePath(menu.Engine.Services.Files);

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_descriptor_switches_the_window_and_the_community_badge(bool enabled, bool discord)
    {
        _server.SetText("/descriptor.json", Descriptor(enabled, discord));
        using var menu = new MenuGame(_server);

        Assert.Equal(enabled, menu.Object("PromoWindow").ActiveSelf);
        Assert.Equal(discord, menu.Object("CommunityNew").ActiveSelf);
        // A window switched off must not cost a download either: its picture is neither requested
        // nor stored.
        Assert.Equal(enabled, _server.Requests.Contains("/first.png"));
        Assert.Equal(enabled, File.Exists(ImagePath(menu)));
        Assert.Equal(discord, menu.Lines.Contains("testing discord check is on "));
        Assert.Equal(!enabled, menu.Lines.Contains("Vantelo: promo window disabled on server"));
        // Holds even when the window is off: a descriptor that was read properly counts as dealt
        // with for this run.
        Assert.True(VanteloController.AdShown(menu.Game.Engine));
        if (enabled)
        {
            // #FF8000 is read as red 255, green 128 and blue 0, each divided by 255, with full
            // opacity.
            var frame = menu.Object("FrameImage").GetComponent<UIImage>().Colour;
            Assert.Equal(new Colour(1, 128 / 255f, 0, 1), frame);
            Assert.Equal(64, menu.Object("PromoImage").GetComponent<UIImage>().Sprite!.Texture.Width);
        }
    }

    /// <summary>
    /// Null stands for a player with nothing stored, who must be treated like one with 0.
    /// </summary>
    public static TheoryData<int?, string, string> OnitCases => new()
    {
        { null, "/first.png", "org.example.first" },
        { 0, "/first.png", "org.example.first" },
        { 1, "/second.png", "org.example.second" },
    };

    [Theory]
    [MemberData(nameof(OnitCases))]
    public void The_stored_choice_picks_the_promoted_app_and_both_buttons_open_its_store_page(int? onit, string image, string id)
    {
        _server.SetText("/descriptor.json", Descriptor());
        using var menu = new MenuGame(_server, settings: s =>
        {
            if (onit is { } v)
            {
                s.SetInt("onit", v);
            }
        });

        Assert.Contains(image, _server.Requests);
        Assert.DoesNotContain(image == "/first.png" ? "/second.png" : "/first.png", _server.Requests);
        // The fallback of -1 shows that the menu writes the default of 0 when nothing was stored.
        Assert.Equal(onit ?? 0, menu.Engine.Services.Settings.GetInt("onit", -1));
        // Without this wait the click would fall into the time in which the window's buttons do
        // not respond.
        menu.LetTheWindowSettle();
        menu.Click("PlayBtn");
        // Shown again by hand, so that the second button can be clicked whatever the first did to
        // the window.
        menu.Vantelo.PromoWindow!.SetActive(true);
        menu.Click("OkBtn");
        Assert.Equal(["market://details?id=" + id, "market://details?id=" + id], menu.Urls.Opened);
        Assert.False(menu.Object("PromoWindow").ActiveSelf);
    }

    [Fact]
    public void Klick_flips_the_stored_choice_between_the_two_apps()
    {
        _server.SetText("/descriptor.json", Descriptor(enabled: false));
        using var menu = new MenuGame(_server);
        var settings = menu.Engine.Services.Settings;

        Assert.Equal(0, settings.GetInt("onit", -1));
        menu.Vantelo.klick();
        // The stored setting and the field must change together; a second call brings both back to
        // 0.
        Assert.Equal((1, 1), (settings.GetInt("onit"), menu.Vantelo.on_it));
        menu.Vantelo.klick();
        Assert.Equal((0, 0), (settings.GetInt("onit"), menu.Vantelo.on_it));
    }

    /// <summary>
    /// The rows are functions because a descriptor contains the server's addresses, which exist
    /// only once the test instance has started its server. Every row asks for the community badge,
    /// so a badge that shows would reveal a descriptor applied in part.
    /// </summary>
    public static TheoryData<string, Func<PromotionWindowTests, string>> BrokenDescriptors => new()
    {
        { "broken JSON", t => t.Descriptor(discord: true)[..40] },
        { "a bad AES text", t => t.Descriptor(discord: true).Replace("\"Id1\": \"", "\"Id1\": \"AAAA", StringComparison.Ordinal) },
        { "a bad colour", t => t.Descriptor(discord: true, frame: "#GG8000") },
        { "a short colour", t => t.Descriptor(discord: true, frame: "FF80") },
        { "a missing colour", t => Without(t.Descriptor(discord: true), "PlayBtnColor") },
        { "a missing app entry", t => Without(t.Descriptor(discord: true), "App-Android") },
    };

    [Theory]
    [MemberData(nameof(BrokenDescriptors))]
    public void A_bad_descriptor_is_rejected_whole_and_the_menu_plays_on(string what, Func<PromotionWindowTests, string> descriptor)
    {
        _server.SetText("/descriptor.json", descriptor(this));
        using var menu = new MenuGame(_server);

        Assert.False(menu.Object("PromoWindow").ActiveSelf, what);
        Assert.False(menu.Object("CommunityNew").ActiveSelf, what);
        // Not even the picture is requested, so the whole descriptor is checked before anything in
        // it is used.
        Assert.DoesNotContain("/first.png", _server.Requests);
        Assert.Contains(menu.Game.Errors, l => l.Contains("VanteloController.task", StringComparison.Ordinal));
        // A rejected descriptor is not fetched again this run.
        Assert.True(VanteloController.AdShown(menu.Game.Engine));
        // The news text comes from its own file and must still arrive.
        Assert.Equal("https://example.org/c", menu.News.discord);
    }

    /// <summary>
    /// The first two rows send a good picture, so the status alone must stop it. The 3000 pixel
    /// wide one is refused for its dimensions, and the last puts MaxImageBytes zeros behind a good
    /// picture, which takes it over the limit by that picture's length.
    /// </summary>
    public static TheoryData<string, int, byte[]> BadImages => new()
    {
        { "missing", 404, Picture },
        { "server error", 500, Picture },
        { "not a PNG", 200, "GIF89a not really"u8.ToArray() },
        { "a damaged PNG", 200, Picture[..60] },
        { "too many pixels", 200, PngWriter.Draw(3000, 8, (_, _) => (0, 0, 0, 255)) },
        { "too many bytes", 200, [.. Picture, .. new byte[VanteloController.MaxImageBytes]] },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_bad_image_shows_no_window_stores_nothing_and_lets_a_later_menu_try_again(string what, int status, byte[] body)
    {
        _server.SetText("/descriptor.json", Descriptor());
        _server.Set("/first.png", body, status, type: "image/png");
        using var menu = new MenuGame(_server);

        Assert.False(menu.Object("PromoWindow").ActiveSelf, what);
        Assert.Contains("error: Vantelo: Failded to load image", menu.Lines);
        Assert.False(File.Exists(ImagePath(menu)), what);
        // Unlike a bad descriptor, a bad picture leaves the run unmarked, so the next menu may try
        // the download again.
        Assert.False(VanteloController.AdShown(menu.Game.Engine));
    }

    /// <summary>
    /// The mark that stops a second download has to be seen by the second menu whichever thread
    /// loaded the first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_menu_in_the_same_run_does_not_download_again(bool firstMenuLoadedOnAnotherThread)
    {
        _server.SetText("/descriptor.json", Descriptor());
        using var menu = new MenuGame(_server, loadOnAnotherThread: firstMenuLoadedOnAnotherThread);
        Assert.True(menu.Object("PromoWindow").ActiveSelf);
        // Going to a level and back loads a second start menu within the same engine, as a player
        // would.
        menu.Game.Load("level1");
        menu.Game.Load("startmenu");
        menu.Settle();

        // The requests of both menus are in this list, so one entry means that the second asked
        // for no descriptor. The community text, by contrast, is fetched by each.
        Assert.Single(_server.Requests, "/descriptor.json");
        Assert.Equal(2, _server.Requests.Count(r => r == "/community.txt"));
        // This menu's window stays shut: the promotion was shown once this run.
        Assert.False(menu.Object("PromoWindow").ActiveSelf);
    }

    [Fact]
    public void A_failed_download_lets_the_next_menu_try_again()
    {
        // The server has no descriptor yet, so the first menu gets a 404 and the run stays
        // unmarked.
        using var menu = new MenuGame(_server);
        Assert.False(VanteloController.AdShown(menu.Game.Engine));
        Assert.Contains(menu.Lines, l => l.StartsWith("error: Vantelo: WWW error: HTTP 404", StringComparison.Ordinal));
        _server.SetText("/descriptor.json", Descriptor());
        menu.Game.Load("startmenu");
        menu.Settle();

        Assert.True(menu.Object("PromoWindow").ActiveSelf);
    }

    /// <summary>
    /// The last two ids would change the address if they were put into it: one adds a parameter,
    /// the other a path. Both are refused although a handler exists.
    /// </summary>
    public static TheoryData<string, bool, string?> StoreLinks => new()
    {
        // id, desktop has a market: handler, the line logged instead of opening
        { "org.example.first", true, null },
        { "org.example.first", false, "no program for market: links" },
        { "org.example.first&x=1", true, "not a store id" },
        { "a/../b", true, "not a store id" },
    };

    [Theory]
    [MemberData(nameof(StoreLinks))]
    public void The_store_page_opens_only_for_a_plain_id_on_a_desktop_that_can(string id, bool handled, string? refusal)
    {
        // With the promotion off no window opens, and the action under test is the only thing that
        // opens an address.
        _server.SetText("/descriptor.json", Descriptor(enabled: false));
        using var menu = new MenuGame(_server);
        if (!handled)
        {
            menu.Urls.UnhandledSchemes.Add("market");
        }

        // getBtnAction only returns the action; the second pair of brackets runs it.
        menu.Vantelo.getBtnAction(id)();

        if (refusal is null)
        {
            Assert.Equal(["market://details?id=" + id], menu.Urls.Opened);
        }
        else
        {
            Assert.Empty(menu.Urls.Opened);
            Assert.Single(menu.Lines, l => l.Contains(refusal, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Removes a key from the top level of the object. Remove does not complain about a missing
    /// key, so a misspelt name would leave the descriptor valid.
    /// </summary>
    private static string Without(string json, string key)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        node.Remove(key);
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Pixels of the 1280 × 720 view: 72 a world unit, from the centre.</summary>
    private static System.Numerics.Vector2 Pixel(float x, float y) => new(640 + (x * 72), 360 - (y * 72));

    /// <summary>
    /// World y points up and pixel y down, so a height of 1.0 gives 360 - 72 = 288, and the button
    /// lies at (640, 288). The OK button comes out at about (762, 529).
    /// </summary>
    private static readonly System.Numerics.Vector2 StartButton = Pixel(0, 1.0f);
    private static readonly System.Numerics.Vector2 OkButton = Pixel(1.7f, -2.35f);

    /// <summary>
    /// The downloads take real time, so the limit is on the clock and not on a number of frames.
    /// After 20 seconds the test fails instead of hanging.
    /// </summary>
    private static void RunUntil(MenuGame menu, Func<bool> done)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the promotion window never opened");
            menu.Game.Frames(1);
        }
    }

    public static TheoryData<string, double, bool, string> LateWindowCases => new()
    {
        // A click on Start battle that was under way when the window opened still opens the level choice.
        { "press Start, window opens, release", 0, true, "startmenu+choice" },
        // The window's own buttons take no click in their first 0.3 s ...
        { "OK 0.1 s after the window opened", 0.1, false, "startmenu" },
        { "OK 0.25 s after the window opened", 0.25, false, "startmenu" },
        // ... and do afterwards.
        { "OK 0.35 s after the window opened", 0.35, false, "startmenu+store" },
    };

    /// <summary>
    /// The window opens when its downloads end, which may be just as the player clicks: it once took
    /// a Start battle click made a moment before it appeared, and its buttons closed it at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateWindowCases))]
    public void A_click_in_flight_reaches_its_target_and_the_new_window_settles_first(string what, double after, bool pressFirst, string outcome)
    {
        // The text only labels the case in the test list.
        _ = what;
        _server.SetText("/descriptor.json", Descriptor());
        // Returns while the downloads are still under way, so the window has yet to open.
        using var menu = new MenuGame(_server, settle: false);
        var window = menu.Object("PromoWindow");
        if (pressFirst)
        {
            menu.Engine.Pointer.Queue(PointerAction.Move, StartButton);
            menu.Engine.Pointer.Queue(PointerAction.Press, StartButton);
            menu.Game.Frames(1);
            // The press must land before the window opens, or the case would not test a click in
            // flight.
            Assert.False(window.ActiveSelf);
        }

        RunUntil(menu, () => window.ActiveSelf);
        // 0.1, 0.25 and 0.35 seconds become 6, 15 and 21 frames; the 0.3 seconds the window needs
        // to settle are 18.
        menu.Game.Frames((int)Math.Round(after * 60));
        // The release goes where the press went, so that the two can make one click on the same
        // button.
        var at = pressFirst ? StartButton : OkButton;
        if (!pressFirst)
        {
            menu.Engine.Pointer.Queue(PointerAction.Move, at);
            menu.Engine.Pointer.Queue(PointerAction.Press, at);
        }

        menu.Engine.Pointer.Queue(PointerAction.Release, at);
        menu.Game.Frames(2);

        // One text gathers the scene, a store page opened and the level choice, so a side effect
        // that should not happen fails the comparison just like a missing one.
        var scene = menu.Engine.Scene!.Name + (menu.Urls.Opened.Count > 0 ? "+store" : "")
            + (menu.Object("LevelWindow").ActiveSelf ? "+choice" : "");
        Assert.Equal(outcome, scene);
        if (outcome == "startmenu")
        {
            // A click that came too early must be ignored altogether, so it may not close the
            // window either.
            Assert.True(window.ActiveSelf);
        }
    }

    [Fact]
    public void The_picture_keeps_its_shape_and_the_hint_says_what_Escape_does_while_the_window_is_open()
    {
        // A square picture is needed here: the usual one is 64 by 32, the same 2 to 1 as the box,
        // and would fill it even if it were simply stretched.
        _server.Set("/first.png", PngWriter.Draw(64, 64, (x, y) => ((byte)(x * 4), (byte)(y * 4), 200, 255)), type: "image/png");
        _server.SetText("/descriptor.json", Descriptor());
        using var menu = new MenuGame(_server);
        var hint = menu.Object("Hint").GetComponent<TextLabel>();

        Assert.True(menu.Object("PromoWindow").ActiveSelf);
        var size = menu.Object("PromoImage").GetComponent<UIImage>().Size;
        // Square in the scene's 7.4 × 3.7 box: as high as the box, centred in it.
        Assert.Equal(3.7f, size.X, 3);
        Assert.Equal(3.7f, size.Y, 3);
        // The hint is compared after one more frame, which gives it the chance to follow the open
        // window.
        menu.Game.Frames(1);
        Assert.EndsWith("Esc: close", hint.Text, StringComparison.Ordinal);

        // One Escape closes only the promotion. The hint then offers to quit, which is what the
        // next Escape would do.
        menu.Engine.Keys.QueueKey(Key.Escape, down: true);
        menu.Engine.Keys.QueueKey(Key.Escape, down: false);
        menu.Game.Frames(2);
        Assert.False(menu.Object("PromoWindow").ActiveSelf);
        Assert.EndsWith("Esc: quit", hint.Text, StringComparison.Ordinal);
    }
}
