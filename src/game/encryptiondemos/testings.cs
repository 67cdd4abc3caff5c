/*
 * Passes the input field's current text through AESEncrypt and back on each frame, keeping nothing
 * between frames, so both labels follow the typing.
 */
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Encryption;

namespace Arrowsong.EncryptionDemos;

#pragma warning disable CS8981 // the scene names this behaviour in lower case
/// <summary>Every frame, encrypts and decrypts whatever is typed into the input field, and shows both.</summary>
public sealed class testings : Behaviour
#pragma warning restore CS8981
{
    /// <summary>
    /// Must be set, and its object must carry an InputField, before the first frame reads it.
    /// </summary>
    public SceneObject? text;
    public TextLabel? ectext;
    public TextLabel? dectext;

    protected override void OnStart()
    {
    }

    protected override void OnFrame()
    {
        var link = GameConfig.Link(Engine);
        var typed = text!.GetComponent<InputField>().Text;
        var a = AESEncrypt.Encrypt(typed, link.Password, link.Salt, link.InitialVector);
        Log.Info("AES Encrypted:" + a);
        // Takes the same password, salt and vector as the encryption above; the round trip
        // restores the typed text only while they match.
        var d = AESEncrypt.Decrypt(a, link.Password, link.Salt, link.InitialVector);
        Log.Info("AES Decrypted:" + d);
        ectext!.Text = a;
        dectext!.Text = d;
    }
}
