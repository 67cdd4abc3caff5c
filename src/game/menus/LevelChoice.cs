using System.Globalization;
using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform.Ads;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Menus;

/// <summary>
/// The level choice that "Start battle" opens: a card per battle with the opponent's portrait and
/// name, the song's length and the player's best on it. A click or tap on a card, or the focus
/// (arrow keys, the D-pad) and Enter or the pad's south button, hands the level to the run's
/// <see cref="LevelSource"/> and starts the battle. Esc (or the pad's east button) closes it.
/// Every level is open from the first start. The cards are built when the menu starts, inside
/// <see cref="window"/>.
/// </summary>
public sealed partial class LevelChoice : Behaviour
{
    /// <summary>The window the cards go in (inactive until opened).</summary>
    public SceneObject? window;

    private const int Layer = 21;
    private const float CardSpacing = 4.4f;
    private static readonly Vector2 CardSize = new(3.6f, 4.8f);
    private sealed class ReopenRequest;

    private readonly List<(LevelInfo Level, TextLabel Length, TextLabel Best, TextLabel Detail)> _cards = [];
    private bool _open;

    protected override void OnStart()
    {
        Build(window!);
        Engine.Keys.KeyDown += OnKey;
        if (Services.Remove<ReopenRequest>())
        {
            open();
        }
    }

    /// <summary>The next menu that starts opens with the level choice (the song summary's way back).</summary>
    public static void OpenOnNextMenu(Engine engine) => engine.Services.Set(new ReopenRequest());

    public void open()
    {
        Refresh();
        window!.SetActive(true);
    }

    public void close() => window!.SetActive(false);

    /// <summary>Plays battle level <paramref name="level"/> (1 to 3).</summary>
    public void choose(int level)
    {
        LevelSource.For(Engine).Choose(level);
        Songs.SongSource.For(Engine).Clear();
        Log.Info("level choice: level " + level.ToString(CultureInfo.InvariantCulture));
        // The menu's own way into the battle, which loads the one battle scene; the level source picks the level there.
        if (Owner.Scene.TryFind("Menu")?.TryGetComponent<startmenu>() is { } menu)
        {
            menu.startlevel();
        }
        else
        {
            Engine.LoadScene(Launcher.BattleScene);
        }
    }

    protected override void OnFrame()
    {
        // The bests can change while the menu is away; read them each time the window opens.
        var open = window!.ActiveInHierarchy;
        if (open && !_open)
        {
            Refresh();
        }

        _open = open;
        if (open)
        {
            FillReadSongs();
        }
    }

    private void OnKey(Key key)
    {
        if (key == Key.PadEast && IsLive && window!.ActiveSelf && !Advertising.For(Engine).HoldsInput)
        {
            close();
        }
    }

    private void Build(SceneObject parent)
    {
        UiBuild.Backdrop(parent, "LevelBackdrop", Layer - 1);
        UiBuild.Panel(parent, "LevelPanel", new Vector2(0, 0.15f), new Vector2(14.4f, 7.7f), new Colour(0.16f, 0.11f, 0.28f, 1)).Sprite = Engine.Assets.Sprites.GetValueOrDefault("Menu_Dialog");
        UiBuild.Label(parent, "LevelTitle", new Vector2(0, 3.35f), "Choose a battle", 0.5f, UiBuild.Gold);
        for (var i = 0; i < LevelCatalog.All.Count; i++)
        {
            var level = LevelCatalog.All[i];
            var card = UiBuild.Node(parent, "LevelCard " + level.Number, new Vector2((i - 1) * CardSpacing, 0.15f));
            var art = Engine.Assets.Sprites.GetValueOrDefault(level.Card);
            card.AddComponent(new UIImage { Sprite = art, Size = CardSize, Colour = Colour.White, SortingOrder = 23 });
            card.AddComponent(new HitArea { Size = CardSize, Order = Layer });
            var number = level.Number;
            card.AddComponent(new UIButton()).AddClickHandler(() => choose(number), card.Name);
            UiBuild.Label(card, card.Name + " Level", new Vector2(0, 2.06f), "LEVEL " + number.ToString(CultureInfo.InvariantCulture), 0.24f, UiBuild.Soft, order: 24);
            UiBuild.Label(card, card.Name + " Name", new Vector2(0, -0.72f), level.Opponent, 0.4f, Colour.White, order: 24);
            var length = UiBuild.Label(card, card.Name + " Song", new Vector2(0, -1.17f), "", 0.24f, UiBuild.Soft, order: 24);
            var best = UiBuild.Label(card, card.Name + " Best", new Vector2(0, -1.6f), "", 0.27f, UiBuild.Gold, order: 24);
            var detail = UiBuild.Label(card, card.Name + " Detail", new Vector2(0, -1.98f), "", 0.22f, UiBuild.Soft, order: 24);
            _cards.Add((level, length, best, detail));
        }

        BuildSongCards(parent);
    }

    private void Refresh()
    {
        var bests = PersonalBests.For(Engine);
        foreach (var (level, length, best, detail) in _cards)
        {
            length.Text = Engine.Assets.Clips.TryGetValue(level.Song, out var song) ? "Song " + Minutes(song.Length) : "";
            if (bests.Best(level.Key) is { } result)
            {
                best.Text = "Best " + result.Score.ToString(CultureInfo.InvariantCulture);
                detail.Text = string.Create(CultureInfo.InvariantCulture, $"{result.Accuracy} %   combo {result.LongestCombo}");
            }
            else
            {
                best.Text = "Not played yet";
                detail.Text = "";
            }
        }

        RefreshSongCards();
    }

    /// <summary>A length as a player reads it: 58.9 s is "0:59".</summary>
    internal static string Minutes(float seconds)
    {
        var whole = (int)MathF.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}
