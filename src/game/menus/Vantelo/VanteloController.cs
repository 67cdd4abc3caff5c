using System.Collections;
using Arrowsong.EncryptionDemos;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Json;
using Arrowsong.Platform.Loop;
using Encryption;

namespace Vantelo;

/// <summary>
/// The cross-promotion window. On waking it downloads a descriptor from the server, decrypts its app
/// entry, downloads and checks the promotion image, stores it in the data folder, and opens the
/// window with the image, the descriptor's colours, and buttons that lead to the promoted app's
/// store page. The stored setting "onit" picks which of the entry's two apps is promoted; <see cref="klick"/> flips it.
/// Failures go to the error log with the prefix "Vantelo: " and the menu goes on without the window.
/// </summary>
public sealed class VanteloController : Behaviour
{
    public const string KEY_ENABLED = "IsEnabled";
    public const string discord_ENABLED = "discordIsEnabled";
    public const string KEY_IOS = "-iOS";
    public const string KEY_ANDROID = "-Android";
    public const string KEY_APP_PREFIX = "App";
    public const string KEY_APP_TITLE = "AppTitle";
    public const string KEY_IMAGE_URL = "IconUrl";
    public const string KEY_IMAGE_URL1 = "IconUrl1";
    public const string KEY_IMAGE_URL2 = "IconUrl2";
    public const string KEY_IMAGE_URL3 = "IconUrl3";
    public const string KEY_IMAGE_URL4 = "IconUrl4";
    public const string KEY_IMAGE_URL5 = "IconUrl5";
    public const string KEY_ID = "Id";
    public const string KEY_ID1 = "Id1";
    public const string KEY_FRAME_COLOR = "FrameColor";
    public const string KEY_NEW_TEXT_COLOR = "NewTextColor";
    public const string KEY_PLAY_BTN_COLOR = "PlayBtnColor";
    public const string KEY_TEXT_BTN_COLOR = "PlayBtnTextColor";

    /// <summary>The descriptor is a few hundred bytes; far more is not one.</summary>
    public const long MaxDescriptorBytes = 64 * 1024;

    public const long MaxImageBytes = 4L * 1024 * 1024;

    private const string StorePrefix = "market://details?id=";
    private static readonly string[] StoreSchemes = ["market"];

    public int on_it;
    public int push;
    public bool discordcheck;
    public string discordlink = "";
    public SceneObject? discordon;
    public string DescriptorUrl = "";
    public bool LogOn = true;
    public SceneObject? PromoWindow;
    public UIButton? PlayBtn;
    public UIButton? OkBtn;
    public UIImage? PromoImage;
    public UIImage? FrameImage;
    public UIImage? NewTextImage;
    public UIImage? PlayBtnText;

    /// <summary>
    /// True from the moment a descriptor download starts, for the rest of the run, unless the download
    /// or the image fails: state of the running game, so each engine (a test's) has its own.
    /// </summary>
    public static bool AdShown(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.TryGet<PromotionRun>()?.Shown ?? false;
    }

    private sealed class PromotionRun
    {
        public bool Shown;
    }

    private PromotionRun Run => Services.GetOrAdd(static _ => new PromotionRun());

    protected override void OnWake()
    {
        if (!Services.Settings.HasKey("onit"))
        {
            Services.Settings.SetInt("onit", 0);
        }

        // Once a run: a return to the menu neither downloads nor shows it again.
        if (!Run.Shown)
        {
            StartTask(DownloadJsonDescriptor());
        }
    }

    public void klick()
    {
        var v = Services.Settings.GetInt("onit", 0);
        var next = v + 1 == 2 ? 0 : v + 1;
        on_it = next;
        Services.Settings.SetInt("onit", next);
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        Run.Shown = true;
        var www = Services.Web.Get(Arrowsong.Menus.ServerAddresses.Resolve(Engine, nameof(DescriptorUrl), DescriptorUrl), MaxDescriptorBytes);
        yield return www;
        if (!www.Succeeded)
        {
            Run.Shown = false;
            Log.Error("Vantelo: WWW error: " + www.Error);
            yield break;
        }

        if (LogOn)
        {
            Log.Info("Vantelo: Descriptor downloaded");
        }

        yield return StartTask(HandleResponse(www.Text));
    }

    public IEnumerator HandleResponse(string responseJson)
    {
        var descriptor = ParseResponse(responseJson);
        if (descriptor.disIsEnabled)
        {
            discordon!.SetActive(true);
            Log.Info("testing discord check is on ");
        }

        TaskWithData? image = null;
        if (!descriptor.IsEnabled)
        {
            if (LogOn)
            {
                Log.Info("Vantelo: promo window disabled on server");
            }
        }
        else
        {
            Log.Info("testdebug");
            on_it = Services.Settings.GetInt("onit", 0);
            if (on_it == 1)
            {
                descriptor.App.IconUrl = descriptor.App.IconUrl1;
                descriptor.App.Id = descriptor.App.Id1;
            }
            else
            {
                Log.Info("test0");
            }

            image = new TaskWithData(this, downloadImage(descriptor.App.IconUrl!));
            yield return image.coroutine;
            Log.Info("testdebug");
            if (image.result is false)
            {
                Log.Error("Vantelo: Failded to load image");
                Run.Shown = false;
            }
            else if (image.result is true)
            {
                ShowWindow(descriptor);
            }
        }

        image = null;
        yield return null;
    }

    public VanteloDescriptor ParseResponse(string json)
    {
        var tree = JsonTree.Parse(json);
        return new VanteloDescriptor
        {
            IsEnabled = tree.GetBool(KEY_ENABLED),
            disIsEnabled = tree.GetBool(discord_ENABLED),
            App = parseItem(tree[KEY_APP_PREFIX + KEY_ANDROID] ?? throw Missing(KEY_APP_PREFIX + KEY_ANDROID), GameConfig.Link(Engine)),
            FrameColor = Utils.HexStrToColor(tree.GetText(KEY_FRAME_COLOR) ?? throw Missing(KEY_FRAME_COLOR)),
            NewTextColor = Utils.HexStrToColor(tree.GetText(KEY_NEW_TEXT_COLOR) ?? throw Missing(KEY_NEW_TEXT_COLOR)),
            PlayBtnColor = Utils.HexStrToColor(tree.GetText(KEY_PLAY_BTN_COLOR) ?? throw Missing(KEY_PLAY_BTN_COLOR)),
            PlayBtnTextColor = Utils.HexStrToColor(tree.GetText(KEY_TEXT_BTN_COLOR) ?? throw Missing(KEY_TEXT_BTN_COLOR)),
        };
    }

    public static AppItem parseItem(JsonTree node, LinkConfiguration link)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(link);
        string Decrypted(string key) => AESEncrypt.Decrypt(node.GetText(key) ?? throw Missing(KEY_APP_PREFIX + KEY_ANDROID + "." + key), link.Password, link.Salt, link.InitialVector);
        var item = new AppItem();
        item.IconUrl = Decrypted(KEY_IMAGE_URL);
        item.IconUrl1 = Decrypted(KEY_IMAGE_URL1);
        item.Id = Decrypted(KEY_ID);
        item.Id1 = Decrypted(KEY_ID1);
        item.AppTitle = node.GetText(KEY_APP_TITLE);
        return item;
    }

    public IEnumerator downloadImage(string url)
    {
        var www = Services.Web.Get(url, MaxImageBytes);
        yield return www;
        if (!www.Succeeded)
        {
            Log.Error("Vantelo: WWW error: " + www.Error);
            yield return false;
            yield break;
        }

        if (!Utils.IsSanePng(www.Bytes, out var problem))
        {
            Log.Error("Vantelo: the promotion image was refused: " + problem);
            yield return false;
            yield break;
        }

        var stored = Store(www.Bytes);
        yield return stored;
    }

    /// <summary>The action of the window's buttons: the promoted app's store page, if its id is a plain store id and the desktop can open store links.</summary>
    public Action getBtnAction(string id) => () =>
    {
        if (string.IsNullOrEmpty(id) || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_'))
        {
            Log.Error("Vantelo: not a store id (letters, digits, dots and underscores only): " + Arrowsong.Menus.GameNews.Printable(id ?? ""));
            return;
        }

        if (!Services.Urls.HasHandler("market"))
        {
            Log.Warning("Vantelo: this desktop has no program for market: links, so the store page of " + id + " cannot be opened");
            return;
        }

        Services.Urls.Open(StorePrefix + id, StoreSchemes);
    };

    private bool Store(byte[] bytes)
    {
        var path = Utils.GetImagePath(Services.Files);
        try
        {
            Services.Files.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Vantelo: the promotion image could not be stored in " + path + ": " + e.Message);
            return false;
        }
    }

    private void ShowWindow(VanteloDescriptor descriptor)
    {
        var action = getBtnAction(descriptor.App.Id!);
        PromoWindow!.SetActive(true);
        PlayBtn!.AddClickHandler(action, "VanteloController.store page");
        OkBtn!.AddClickHandler(action, "VanteloController.store page");
        PromoImage!.Sprite = Utils.GetPromoSprite(Services.Files);
        if (PromoImage.Sprite is { } picture)
        {
            PromoImage.Size = FitInside(PromoImage.Size, picture.Rect.Width, picture.Rect.Height);
        }

        SettleButtons(PromoWindow);
        FrameImage!.Colour = descriptor.FrameColor;
        NewTextImage!.Colour = descriptor.NewTextColor;
        PlayBtn.GetComponent<UIImage>().Colour = descriptor.PlayBtnColor;
        PlayBtnText!.Colour = descriptor.PlayBtnTextColor;
        // The button's words take the label graphic's colour too.
        foreach (var child in PlayBtn.Owner.Children)
        {
            if (child.TryGetComponent<TextLabel>() is { } words)
            {
                words.Colour = descriptor.PlayBtnTextColor;
            }
        }
    }

    /// <summary>How long the window's buttons take no clicks after it opens by itself: a click meant for the menu a moment before is not a choice.</summary>
    public const double SettleSeconds = 0.3;

    // The window opens whenever the download ends, under a player who may be clicking away.
    private static void SettleButtons(SceneObject root)
    {
        if (root.TryGetComponent<UIButton>() is { } button)
        {
            button.IgnoreClicksFor(SettleSeconds);
        }

        foreach (var child in root.Children)
        {
            SettleButtons(child);
        }
    }

    /// <summary>The largest size of the picture's own shape that fits the box the scene gives it, centred where the box is.</summary>
    internal static System.Numerics.Vector2 FitInside(System.Numerics.Vector2 box, float width, float height)
    {
        if (width <= 0 || height <= 0 || box.X <= 0 || box.Y <= 0)
        {
            return box;
        }

        var scale = MathF.Min(box.X / width, box.Y / height);
        return new System.Numerics.Vector2(width * scale, height * scale);
    }

    private static FormatException Missing(string key) => new($"the descriptor has no \"{key}\"");
}
