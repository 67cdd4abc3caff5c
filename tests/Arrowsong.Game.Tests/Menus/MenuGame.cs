using System.Text.Json;
using Arrowsong.EncryptionDemos;
using Arrowsong.Menus;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Services;
using Encryption;
using Vantelo;

namespace Arrowsong.Game.Tests.Menus;

/// <summary>Tests that load the menu share the promotion window's once-a-run flag, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MenuCollection
{
    public const string Name = "menu";
}

/// <summary>
/// The real menu scene, headless, with its server addresses pointed at a test server through the
/// user's servers.json (as a player's config would), and a fresh once-a-run flag.
/// </summary>
public sealed class MenuGame : IDisposable
{
    public static readonly LinkConfiguration Link = LinkConfiguration.Load(Path.Combine(GameConfig.ShippedDirectory, "link.json"));

    /// <param name="server">The test server; none for a port where nothing listens (unless <paramref name="serverAddress"/> names one).</param>
    /// <param name="loadOnAnotherThread">Load the menu on a thread of its own, as the desktop's loading screen does with the first scene.</param>
    /// <param name="settle">Wait for the downloads to end; false to act while they run.</param>
    public MenuGame(TestServer? server, Action<Settings>? settings = null, string? home = null, string? serverAddress = null, bool loadOnAnotherThread = false, bool settle = true)
    {
        Game = GameFixture.AtHome(home);
        var address = server?.Address ?? serverAddress ?? "http://127.0.0.1:9";
        var addresses = new { newsURL = address + "/community.txt", DescriptorUrl = address + "/descriptor.json" };
        AtomicFile.WriteAllText(Path.Combine(Game.Engine.Services.Paths.ConfigDir, "servers.json"), JsonSerializer.Serialize(addresses));
        settings?.Invoke(Game.Engine.Services.Settings);
        if (loadOnAnotherThread)
        {
            Exception? failed = null;
            var loader = new Thread(() =>
            {
                try
                {
                    Game.Load("startmenu");
                }
                catch (Exception e)
                {
                    failed = e;
                }
            });
            loader.Start();
            loader.Join();
            Assert.Null(failed);
        }
        else
        {
            Game.Load("startmenu");
        }

        if (settle)
        {
            Settle();
        }
    }

    public GameFixture Game { get; }

    public Engine Engine => Game.Engine;

    public RecordingUrlOpener Urls => (RecordingUrlOpener)Engine.Services.Urls;

    public GameNews News => Game.Behaviour<GameNews>("News");

    public VanteloController Vantelo => Game.Behaviour<VanteloController>("Vantelo");

    public SceneObject Object(string name) => Engine.Scene!.Find(name);

    public IEnumerable<string> Lines => Game.Log.Lines;

    public static string Encrypt(string plain) => AESEncrypt.Encrypt(plain, Link.Password, Link.Salt, Link.InitialVector);

    /// <summary>Runs frames until every download task of the scene has ended.</summary>
    public void Settle()
    {
        for (var i = 0; i < 600 && Engine.Tasks.Count > 0; i++)
        {
            Game.Frames(1);
        }

        Game.Frames(2);
    }

    /// <summary>Runs the frames after the promotion window opened in which its buttons take no clicks.</summary>
    public void LetTheWindowSettle() => Game.Frames((int)Math.Ceiling(VanteloController.SettleSeconds * 60) + 1);

    public void Click(string objectName) => Object(objectName).GetComponent<UIButton>().Click();

    public void Dispose() => Game.Dispose();
}
