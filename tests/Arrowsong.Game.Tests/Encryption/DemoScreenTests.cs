/*
 * Loads the "encryption" scene in a GameFixture and reads its results from the log and the text
 * labels. One scene holds the three screens tested here: the example and vector screens have
 * logged their lines once it is loaded, while the test screen encrypts the input field's text
 * again each frame. After changing the field or queueing input, a test must therefore run a frame
 * before it reads the labels.
 */
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Input;


namespace Arrowsong.Game.Tests.Encryption;

public sealed class DemoScreenTests : IDisposable
{
    private readonly GameFixture _game = new();

    public DemoScreenTests() => _game.Load("encryption");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_example_screen_logs_every_round_trip_in_order()
    {
        // The log is shared by the screens, so the example's lines are taken up to the first one
        // of the vector screen.
        var lines = _game.Log.Lines.TakeWhile(l => !l.StartsWith("vector=", StringComparison.Ordinal)).ToList();

        Assert.Equal(
            ["Fast Encrypted string:", "Fast Decrypted string:testinbg", "Fast Encrypted int:", "Fast Decrypted int:857",
             "Fast Encrypted bool:", "Fast Decrypted bool:True", "AES Encrypted:", "AES Decrypted:testing",
             "Best Encrypted:", "Best Decrypted:Your text to encrypt"],
            lines.Select(l => l.Contains("Encrypted", StringComparison.Ordinal) ? l[..(l.IndexOf(':', StringComparison.Ordinal) + 1)] : l));

        // The marker "(INT:)" and the three digits, each code unit raised by the shift.
        var encryptedInt = lines[2]["Fast Encrypted int:".Length..];
        Assert.Equal(9, encryptedInt.Length);
        Assert.Empty(_game.Errors);
    }

    /// <summary>
    /// The lengths follow from 16-byte blocks written as Base64. An empty text and "hello" are
    /// padded to one block, and 16 bytes make 24 characters; the last text has 33 bytes, padded to
    /// 48, which make 64.
    /// </summary>
    [Theory]
    [InlineData("", 24, "")]
    [InlineData("hello", 24, "hello")]
    [InlineData("a text of more than sixteen bytes", 64, "a text of more than sixteen bytes")]
    public void The_test_screen_shows_the_encrypted_and_decrypted_field_every_frame(string typed, int encryptedLength, string shown)
    {
        _game.Behaviour<InputField>("InputField").Text = typed;
        _game.Frames(1);

        var encrypted = _game.Behaviour<TextLabel>("EncryptedText").Text;
        Assert.Equal(encryptedLength, encrypted.Length);
        Assert.Matches("^[A-Za-z0-9+/]+=*$", encrypted);
        Assert.Equal(shown, _game.Behaviour<TextLabel>("DecryptedText").Text);
        // Looks for the label's own ciphertext in the log, so both must come from the same
        // encryption.
        Assert.Contains("AES Encrypted:" + encrypted, _game.Log.Lines);
        Assert.Contains("AES Decrypted:" + shown, _game.Log.Lines);
    }

    [Fact]
    public void Typing_into_the_focused_field_reaches_the_test_screen()
    {
        var field = _game.Behaviour<InputField>("InputField");
        // 360 - 1.4 * 72 = 259.2, a point on the input field. Press and release are queued
        // together and make one click in the next frame.
        _game.Engine.Pointer.Queue(PointerAction.Press, new System.Numerics.Vector2(640, 360 - (1.4f * 72)));
        _game.Engine.Pointer.Queue(PointerAction.Release, new System.Numerics.Vector2(640, 360 - (1.4f * 72)));
        _game.Frames(1);
        // Characters go to the focused field, so the click has to have worked before any are
        // queued.
        Assert.True(field.Focused);

        foreach (var c in "abc")
        {
            _game.Engine.Keys.QueueCharacter(c);
        }

        // Queued in the same frame as the characters but after them: "abc" less its last letter is
        // "ab". Taken before them, it would have nothing to delete.
        _game.Engine.Keys.QueueKey(Key.Backspace, down: true);
        _game.Frames(1);
        Assert.Equal("ab", _game.Behaviour<TextLabel>("DecryptedText").Text);
    }

    [Fact]
    public void Each_run_of_the_vector_screen_draws_a_new_vector_and_round_trips()
    {
        // A second game with its own log, to compare two runs of the same scene.
        using var second = new GameFixture();
        second.Load("encryption");

        string[] Lines(GameFixture game, string prefix) => game.Log.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        var vector = Assert.Single(Lines(_game, "vector="));
        // Sixteen bytes as pairs of hex digits: fifteen followed by a dash and one without.
        Assert.Matches("^vector=([0-9A-F]{2}-){15}[0-9A-F]{2}$", vector);
        Assert.NotEqual(vector, Assert.Single(Lines(second, "vector=")));
        // Both runs encrypt the same text, so the ciphertexts differ because of the new vector.
        Assert.NotEqual(Assert.Single(Lines(_game, "enctext=")), Assert.Single(Lines(second, "enctext=")));
        Assert.Equal(["dectext=test"], Lines(_game, "dectext="));
    }
}
