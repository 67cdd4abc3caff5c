using Arrowsong.Platform.Core;
using Arrowsong.Platform.Crypto;

namespace Arrowsong.EncryptionDemos;

#pragma warning disable CS8981 // the scene names this behaviour in lower case
/// <summary>Encrypts and decrypts a short text with the platform's vector cipher under a fresh random vector, and logs each step.</summary>
public sealed class script : Behaviour
#pragma warning restore CS8981
{
    protected override void OnStart()
    {
        var cipher = new VectorCipher(GameConfig.Demo(Engine).VectorCipherKey);
        var vector = VectorCipher.NewVector();
        Log.Info("vector=" + Convert.ToHexString(vector).Chunk(2).Select(pair => new string(pair)).Aggregate((x, y) => x + "-" + y));
        var e = cipher.Encrypt("test", vector);
        Log.Info("enctext=" + e);
        Log.Info("dectext=" + cipher.Decrypt(e, vector));
    }

    protected override void OnFrame()
    {
    }
}
