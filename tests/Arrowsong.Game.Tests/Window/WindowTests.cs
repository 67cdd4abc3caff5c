using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Arrowsong.Game.Tests.Runner;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Desktop;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Window;

/// <summary>The game in a real window on a virtual display, driven as a player would drive it.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("arrowsong-window-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private string PathOf(string name) => Path.Combine(_home, name);

    /// <summary>
    /// The encryption screen's text field sits at (640, 259) of the 1280 × 720 reference view. A tap
    /// there in a window of another shape must land on it through the stage's letterbox transform,
    /// and the keys typed then must reach the game's key input (the field shows them).
    /// </summary>
    [WindowTheory(injectsInput: true)]
    [InlineData(1000, 1000)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void A_tap_lands_on_the_element_under_it_and_typed_keys_reach_the_game_in_any_window_shape(int width, int height)
    {
        using var display = new VirtualDisplay(width, height);
        var dump = PathOf("typed.json");
        using var game = GameProcess.Start(_home, ["--scene", "encryption", "--window", $"{width}x{height}", "--seconds", "6", "--dump", dump], display.Name);
        GameProcess.WaitForLog(_home, "first frame drawn");
        using (var x = new XInput(display.Name, _home, game))
        {
            // The window fills the screen exactly, so screen pixels are window pixels.
            var field = StageView.Fit(width, height).ToWindow(new Vector2(640, 259));
            x.Tap((int)field.X, (int)field.Y);
            x.Type("okay");
            x.Press(XInput.BackSpace);
        }

        var (code, _, errors) = GameProcess.Finish(game);

        Assert.True(code == 0, errors);
        Assert.Equal("oka", FieldText(dump));
    }

    /// <summary>
    /// In the battle, a finger held on a direction button in a window of another shape holds that
    /// button and no other (the button's key graphic turns to its pressed colour).
    /// </summary>
    [WindowTheory(injectsInput: true)]
    [InlineData(1000, 1000, "Button_Right", "Key_Right")]
    [InlineData(1920, 1080, "Button_Left", "Key_Left")]
    [InlineData(1000, 1000, "Buttton_Down", "Key_Down")]
    public void A_press_on_a_direction_button_holds_that_button_in_any_window_shape(int width, int height, string button, string key)
    {
        var at = ButtonInReferenceView(button);
        using var display = new VirtualDisplay(width, height);
        var dump = PathOf("held.json");
        using var game = GameProcess.Start(_home, ["--scene", "level1", "--window", $"{width}x{height}", "--seconds", "5", "--dump", dump], display.Name);
        GameProcess.WaitForLog(_home, "first frame drawn");
        using (var x = new XInput(display.Name, _home, game))
        {
            var p = StageView.Fit(width, height).ToWindow(at);
            x.Hold((int)p.X, (int)p.Y);
            var (code, _, errors) = GameProcess.Finish(game);
            Assert.True(code == 0, errors);
        }

        foreach (var other in new[] { "Key_Left", "Key_Down", "Key_Up", "Key_Right" })
        {
            var colour = ImageColour(dump, other);
            Assert.True(other == key ? colour[0] == 0 : colour[0] == 1, $"{other}: {string.Join(", ", colour)}");
        }
    }

    [WindowFact(injectsInput: true)]
    public void A_tap_in_the_black_bars_reaches_nothing()
    {
        using var display = new VirtualDisplay(1000, 1000);
        var dump = PathOf("bars.json");
        using var game = GameProcess.Start(_home, ["--scene", "encryption", "--window", "1000x1000", "--seconds", "5", "--dump", dump], display.Name);
        GameProcess.WaitForLog(_home, "first frame drawn");
        using (var x = new XInput(display.Name, _home, game))
        {
            // Straight above the field, in the bar above the stage.
            x.Tap(500, 100);
            x.Type("no");
        }

        var (code, _, errors) = GameProcess.Finish(game);
        Assert.True(code == 0, errors);
        Assert.Equal("", FieldText(dump));
    }

    public static TheoryData<string, int, int, int> FullscreenCases => new()
    {
        // script, screenshot width and height, remembered fullscreen flag
        { "0.8 key-down F11\n0.9 key-up F11\n", 1920, 1080, 1 },
        { "0.8 key-down F11\n0.9 key-up F11\n1.6 key-down F11\n1.7 key-up F11\n", 1280, 720, 0 },
    };

    [WindowTheory]
    [MemberData(nameof(FullscreenCases))]
    public void F11_toggles_borderless_fullscreen_and_back_and_the_settings_remember_it(string script, int shotWidth, int shotHeight, int fullscreen)
    {
        var input = PathOf("keys.input");
        AtomicFile.WriteAllText(input, script);
        var shot = PathOf("shot.png");

        var (code, output, errors) = GameProcess.Run(_home, ["--scene", "encryption", "--seconds", "2.5", "--input", input, "--screenshot", shot], underXvfb: true, screen: (1920, 1080));

        Assert.True(code == 0, errors);
        Assert.Equal((shotWidth, shotHeight), PngSize(shot));
        Assert.Contains("fullscreen on monitor 0 (1920 × 1080)", output, StringComparison.Ordinal);
        var settings = File.ReadAllText(Path.Combine(_home, "config", "settings.json"));
        Assert.Contains($"\"window.fullscreen\": {{\n    \"int\": {fullscreen}", settings, StringComparison.Ordinal);
        // The windowed size is what is remembered, not the monitor's.
        Assert.Contains("\"window.width\": {\n    \"int\": 1280", settings, StringComparison.Ordinal);
    }

    [WindowFact(injectsInput: true)]
    public void Alt_Enter_pressed_on_the_keyboard_makes_the_window_fullscreen()
    {
        using var display = new VirtualDisplay(1920, 1080);
        var shot = PathOf("alt-enter.png");
        using var game = GameProcess.Start(_home, ["--scene", "encryption", "--window", "1280x720", "--seconds", "4", "--screenshot", shot], display.Name);
        GameProcess.WaitForLog(_home, "first frame drawn");
        using (var x = new XInput(display.Name, _home, game))
        {
            // Keys go to the window under the pointer when no window manager gives the focus (the window is centred).
            x.Tap(960, 800);
            x.AltEnter();
        }

        var (code, output, errors) = GameProcess.Finish(game);
        Assert.True(code == 0, errors);
        Assert.Contains("fullscreen on monitor 0", output, StringComparison.Ordinal);
        Assert.Equal((1920, 1080), PngSize(shot));
    }

    /// <summary>
    /// The options played with real keys: Down reaches the key rows row by row, Enter on a lane's
    /// first key waits for a key, P (the pause key) is refused with a word and the letter after it
    /// takes the slot; the lane's second key is chosen with Right.
    /// </summary>
    [WindowFact(injectsInput: true)]
    public void The_options_rebind_a_chosen_key_with_real_keys_and_refuse_the_pause_key()
    {
        using var display = new VirtualDisplay(1280, 720);
        var dump = PathOf("options.json");
        using var game = GameProcess.Start(_home, ["--window", "1280x720", "--seconds", "8", "--dump", dump], display.Name);
        GameProcess.WaitForLog(_home, "first frame drawn");
        using (var x = new XInput(display.Name, _home, game))
        {
            // Keys go to the window under the pointer; the sky at the top left holds no button. Six rows
            // down from the master volume is the left lane's first key.
            x.Tap(60, 60);
            foreach (var key in new[] { XInput.Down, XInput.Return, XInput.Down, XInput.Down, XInput.Down, XInput.Down, XInput.Down, XInput.Down, XInput.Return, XInput.P, 'a', XInput.Right, XInput.Return, XInput.P })
            {
                x.Press(key);
            }
        }

        var (code, _, errors) = GameProcess.Finish(game);
        Assert.True(code == 0, errors);
        var settings = File.ReadAllText(Path.Combine(_home, "config", "settings.json"));
        Assert.Contains("\"input.left\": {\n    \"string\": \"A D\"", settings, StringComparison.Ordinal);
        Assert.Equal("P pauses the game: choose another key", FieldText(dump, "Hint"));
    }

    [WindowFact]
    public void The_window_reopens_at_the_size_and_fullscreen_state_it_was_left_in()
    {
        var (code, _, errors) = GameProcess.Run(_home, ["--scene", "encryption", "--seconds", "0.5", "--window", "1000x600"], underXvfb: true, screen: (1920, 1080));
        Assert.True(code == 0, errors);

        var shot = PathOf("again.png");
        (code, _, errors) = GameProcess.Run(_home, ["--scene", "encryption", "--seconds", "0.5", "--screenshot", shot], underXvfb: true, screen: (1920, 1080));

        Assert.True(code == 0, errors);
        Assert.Equal((1000, 600), PngSize(shot));
    }

    [WindowFact]
    public void Esc_pauses_the_battle_in_a_window_and_dims_it_and_Esc_again_resumes_at_the_battle_speed()
    {
        var paused = PathOf("paused.json");
        var resumed = PathOf("resumed.json");
        var shot = PathOf("paused.png");
        AtomicFile.WriteAllText(PathOf("pause.input"), "1.0 key-down Escape\n1.1 key-up Escape\n");
        AtomicFile.WriteAllText(PathOf("resume.input"), "1.0 key-down Escape\n1.1 key-up Escape\n1.5 key-down P\n1.6 key-up P\n");

        var (code, _, errors) = GameProcess.Run(_home, ["--scene", "level1", "--seconds", "2", "--input", PathOf("pause.input"), "--dump", paused, "--screenshot", shot], underXvfb: true);
        Assert.True(code == 0, errors);
        // Resuming counts three beats in first (1.92 s before the song starts).
        (code, _, errors) = GameProcess.Run(_home, ["--scene", "level1", "--seconds", "4", "--input", PathOf("resume.input"), "--dump", resumed], underXvfb: true);
        Assert.True(code == 0, errors);

        Assert.Equal(0, Clock(paused, "timeScale"));
        Assert.Equal(1.5, Clock(resumed, "timeScale"));
        // Paused for a second of the two: fewer fixed steps than the run that resumed.
        Assert.True(Clock(paused, "fixedSteps") < Clock(resumed, "fixedSteps"));
        // The overlay dims the stage: the middle of the picture is darker than the battle's darkest backdrop.
        var (r, g, b) = Pixel(shot, 640, 200);
        Assert.True(r + g + b < 120, $"the stage is not dimmed: {r},{g},{b}");
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_silently()
    {
        var silentAlsa = PathOf("no-device.conf");
        AtomicFile.WriteAllText(silentAlsa, "# no devices at all\n");
        var dump = PathOf("silent.json");
        var env = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = silentAlsa, ["PULSE_SERVER"] = "unix:/nonexistent" };

        var (code, output, errors) = GameProcess.Run(_home, ["--scene", "level1", "--seconds", "6", "--dump", dump], underXvfb: true, environment: env);

        Assert.True(code == 0, errors);
        var warnings = errors.Split('\n').Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["warning: no sound device: the game runs silent"], warnings);
        Assert.DoesNotContain("ALSA lib", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("music: ", output, StringComparison.Ordinal);
        // The battle went on: the music was started by the clock at 0:07 of game time.
        Assert.Contains("\"clip\": \"HUONGDAN\"", File.ReadAllText(dump), StringComparison.Ordinal);
    }

    /// <summary>Where a screen-space element of the battle sits in the 1280 × 720 reference view.</summary>
    private static Vector2 ButtonInReferenceView(string name)
    {
        using var game = new GameFixture();
        game.Load("level1");
        var p = game.Engine.Scene!.Find(name).Transform.Position;
        var unitsPerPixel = 2 * Canvas.ScreenSpaceSize / StageView.ReferenceHeight;
        return new Vector2((p.X / unitsPerPixel) + (StageView.ReferenceWidth / 2), (StageView.ReferenceHeight / 2) - (p.Y / unitsPerPixel));
    }

    private static float[] ImageColour(string dump, string objectName)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        foreach (var obj in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (obj.GetProperty("name").GetString() == objectName)
            {
                foreach (var c in obj.GetProperty("components").EnumerateArray())
                {
                    if (c.TryGetProperty("colour", out var colour))
                    {
                        return [.. colour.EnumerateArray().Select(v => v.GetSingle())];
                    }
                }
            }
        }

        throw new InvalidOperationException($"no image on {objectName} in the snapshot");
    }

    [WindowFact]
    public void Without_a_system_font_the_text_falls_back_to_the_built_in_face_with_one_warning()
    {
        // A fontconfig that knows no font folder at all.
        var config = PathOf("fonts.conf");
        AtomicFile.WriteAllText(config, "<?xml version=\"1.0\"?>\n<fontconfig><cachedir>" + PathOf("fc-cache") + "</cachedir></fontconfig>\n");
        var shot = PathOf("nofont.png");
        var env = new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config };

        var (code, output, errors) = GameProcess.Run(_home, ["--scene", "encryption", "--seconds", "1", "--screenshot", shot], underXvfb: true, environment: env);

        Assert.True(code == 0, errors);
        Assert.Single(errors.Split('\n'), l => l.StartsWith("warning: no TrueType font found", StringComparison.Ordinal));
        Assert.DoesNotContain("text font:", output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot));
    }

    private static string FieldText(string dump, string objectName = "InputField")
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        foreach (var obj in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (obj.GetProperty("name").GetString() == objectName)
            {
                foreach (var c in obj.GetProperty("components").EnumerateArray())
                {
                    if (c.TryGetProperty("text", out var text))
                    {
                        return text.GetString()!;
                    }
                }
            }
        }

        throw new InvalidOperationException("no text field in the snapshot");
    }

    private static double Clock(string dump, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        return (root.TryGetProperty("clocks", out var clocks) ? clocks : root).GetProperty(name).GetDouble();
    }

    private static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    private static (int R, int G, int B) Pixel(string png, int x, int y)
    {
        Assert.True(Platform.Services.ImageDecoder.TryDecode(File.ReadAllBytes(png), out var width, out _, out var rgba));
        var i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
