/*
 * Runs five round trips through the Encryption library on start: each encrypts a fixed sample,
 * logs the result, then decrypts that same result with the same settings and logs it, so the log
 * shows whether the sample came back.
 */
using System.Globalization;
using Arrowsong.Platform.Core;
using Encryption;

namespace Arrowsong.EncryptionDemos;

#pragma warning disable CS8981 // the scene names this behaviour in lower case
/// <summary>Encrypts and decrypts once with every cipher of the library when it starts, and logs each result.</summary>
public sealed class example : Behaviour
#pragma warning restore CS8981
{
    protected override void OnStart()
    {
        // Both configurations are read before the first cipher runs, so a file that fails to load
        // throws here and no result is logged.
        var demo = GameConfig.Demo(Engine);
        var link = GameConfig.Link(Engine);

        var s = FastEncrypt.EncryptString("testinbg", demo.StringShift);
        Log.Info("Fast Encrypted string:" + s);
        Log.Info("Fast Decrypted string:" + FastEncrypt.DecryptString(s, demo.StringShift));

        var i = FastEncrypt.EncryptInt(857, demo.IntShift);
        Log.Info("Fast Encrypted int:" + i);
        Log.Info("Fast Decrypted int:" + FastEncrypt.DecryptInt(i, demo.IntShift).ToString(CultureInfo.InvariantCulture));

        var b = FastEncrypt.EncryptBool(true, demo.BoolShift);
        Log.Info("Fast Encrypted bool:" + b);
        Log.Info("Fast Decrypted bool:" + (FastEncrypt.DecryptBool(b, demo.BoolShift) ? "True" : "False"));

        // This round trip takes its key texts from the link configuration; the other four use the
        // demo's.
        var a = AESEncrypt.Encrypt("testing", link.Password, link.Salt, link.InitialVector);
        Log.Info("AES Encrypted:" + a);
        Log.Info("AES Decrypted:" + AESEncrypt.Decrypt(a, link.Password, link.Salt, link.InitialVector));

        var c = BestEncrypt.Encrypt("Your text to encrypt", demo.Password, demo.Salt, demo.InitialVector, demo.CombinedShift);
        Log.Info("Best Encrypted:" + c);
        Log.Info("Best Decrypted:" + BestEncrypt.Decrypt(c, demo.Password, demo.Salt, demo.InitialVector, demo.CombinedShift));
    }
}
