using System.Globalization;
using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Loop;
using Arrowsong.Songs;

namespace Arrowsong.Menus;

/// <summary>
/// The song folders' cards, after the three levels: three to a page like the levels' own, turned
/// with the two arrow buttons at the panel's sides (which the arrow keys reach from the outer cards,
/// and which go round from the last page to the first). A card shows its song's title, artist,
/// length and the player's best on it; a folder that cannot be played is greyed, with one line
/// saying why, and takes no press. Folders are read off the frame thread in a window, so a card
/// may say "Reading…" for a moment.
/// </summary>
public sealed partial class LevelChoice
{
    private const int CardsPerPage = 3;
    private static readonly Colour Greyed = new(0.32f, 0.32f, 0.36f, 1);

    private readonly List<SongCard> _songCards = [];
    private readonly List<SceneObject> _levelCards = [];
    private TextLabel? _pageLabel;
    private int _page;

    /// <summary>The page shown: 0 the three levels, 1 on the song folders.</summary>
    public int Page => _page;

    /// <summary>Pages in all: the levels' and the song folders'.</summary>
    public int Pages => 1 + ((_songCards.Count + CardsPerPage - 1) / CardsPerPage);

    /// <summary>Plays the song folder <paramref name="folder"/>, on level 1's stage.</summary>
    public void chooseSong(string folder)
    {
        LevelSource.For(Engine).Choose(1);
        SongSource.For(Engine).Choose(folder);
        Log.Info("level choice: song " + Path.GetFileName(folder));
        if (Owner.Scene.TryFind("Menu")?.TryGetComponent<startmenu>() is { } menu)
        {
            menu.startlevel();
        }
        else
        {
            Engine.LoadScene(Launcher.BattleScene);
        }
    }

    /// <summary>Shows page <paramref name="page"/> (counted round).</summary>
    public void turnTo(int page)
    {
        _page = ((page % Pages) + Pages) % Pages;
        foreach (var card in _levelCards)
        {
            card.SetActive(_page == 0);
        }

        for (var i = 0; i < _songCards.Count; i++)
        {
            _songCards[i].Node.SetActive(_page == 1 + (i / CardsPerPage));
        }

        if (_pageLabel is not null)
        {
            _pageLabel.Text = _page == 0
                ? string.Create(CultureInfo.InvariantCulture, $"Page 1 of {Pages}:  the songs of the songs folder follow  >")
                : string.Create(CultureInfo.InvariantCulture, $"Page {_page + 1} of {Pages}:  the songs folder");
        }
    }

    private void BuildSongCards(SceneObject parent)
    {
        for (var n = 1; n <= LevelCatalog.All.Count; n++)
        {
            if (Owner.Scene.TryFind("LevelCard " + n.ToString(CultureInfo.InvariantCulture)) is { } card)
            {
                _levelCards.Add(card);
            }
        }

        var library = SongLibrary.For(Engine);
        library.Refresh();
        if (library.Folders.Count == 0)
        {
            return;
        }

        for (var i = 0; i < library.Folders.Count; i++)
        {
            var name = "SongCard " + (i + 1).ToString(CultureInfo.InvariantCulture);
            var card = UiBuild.Node(parent, name, new Vector2(((i % CardsPerPage) - 1) * CardSpacing, 0.15f));
            var image = card.AddComponent(new UIImage { Sprite = Engine.Assets.Sprites.GetValueOrDefault("Level_Card_1"), Size = CardSize, Colour = Colour.White, SortingOrder = 23 });
            card.AddComponent(new HitArea { Size = CardSize, Order = Layer });
            var folder = library.Folders[i];
            var button = card.AddComponent(new UIButton());
            button.AddClickHandler(() => chooseSong(folder), name);
            UiBuild.Label(card, name + " Level", new Vector2(0, 2.06f), "SONG", 0.24f, UiBuild.Soft, order: 24);
            var title = UiBuild.Label(card, name + " Name", new Vector2(0, -0.72f), Path.GetFileName(folder), 0.3f, Colour.White, order: 24);
            var length = UiBuild.Label(card, name + " Song", new Vector2(0, -1.17f), "Reading…", 0.22f, UiBuild.Soft, order: 24);
            var best = UiBuild.Label(card, name + " Best", new Vector2(0, -1.6f), "", 0.27f, UiBuild.Gold, order: 24);
            var detail = UiBuild.Label(card, name + " Detail", new Vector2(0, -1.98f), "", 0.22f, UiBuild.Soft, order: 24);
            _songCards.Add(new SongCard(folder, card, image, button, title, length, best, detail));
        }

        UiBuild.Button(parent, "LevelPageBack", new Vector2(-6.75f, 0.15f), new Vector2(0.55f, 1.3f), "<", Layer, () => turnTo(_page - 1), font: 0.4f);
        UiBuild.Button(parent, "LevelPageNext", new Vector2(6.75f, 0.15f), new Vector2(0.55f, 1.3f), ">", Layer, () => turnTo(_page + 1), font: 0.4f);
        _pageLabel = UiBuild.Label(parent, "LevelPage", new Vector2(0, -2.75f), "", 0.22f, UiBuild.Soft);
        turnTo(0);
    }

    private void RefreshSongCards()
    {
        foreach (var card in _songCards)
        {
            card.Filled = false;
        }

        FillReadSongs();
    }

    /// <summary>Fills the cards whose folders have been read since they were last filled.</summary>
    private void FillReadSongs()
    {
        if (_songCards.Count == 0)
        {
            return;
        }

        var library = SongLibrary.For(Engine);
        var bests = PersonalBests.For(Engine);
        foreach (var card in _songCards)
        {
            if (card.Filled || library.Entry(card.Folder) is not { } entry)
            {
                continue;
            }

            card.Filled = true;
            if (entry.Song is not { } song)
            {
                card.Image.Colour = Greyed;
                card.Button.Interactable = false;
                card.Title.Text = entry.Name;
                card.Length.Text = "Cannot be played";
                // The reason takes the best's place, where there is room for two lines of it.
                card.Best.Text = "";
                card.Detail.Text = entry.Problem ?? "";
                card.Detail.Transform.LocalPosition = new Vector3(0, -1.65f, 0);
                card.Detail.FontSize = 0.16f;
                card.Detail.WrapWidth = CardSize.X - 0.4f;
                continue;
            }

            card.Image.Sprite = Engine.Assets.Sprites.GetValueOrDefault(song.Opponent switch
            {
                "ciang" => "Level_Card_2",
                "bacherer" => "Level_Card_3",
                _ => "Level_Card_1",
            });
            card.Image.Colour = Colour.White;
            card.Button.Interactable = true;
            card.Title.Text = song.Title;
            card.Length.Text = (song.Artist.Length > 0 ? song.Artist + "   " : "") + Minutes(song.MusicSeconds);
            card.Detail.FontSize = 0.22f;
            card.Detail.WrapWidth = 0;
            card.Detail.Transform.LocalPosition = new Vector3(0, -1.98f, 0);
            if (bests.Best(song.BestKey) is { } result)
            {
                card.Best.Text = "Best " + result.Score.ToString(CultureInfo.InvariantCulture);
                card.Detail.Text = string.Create(CultureInfo.InvariantCulture, $"{result.Accuracy} %   combo {result.LongestCombo}");
            }
            else
            {
                card.Best.Text = "Not played yet";
                card.Detail.Text = "";
            }
        }
    }

    private sealed record SongCard(string Folder, SceneObject Node, UIImage Image, UIButton Button, TextLabel Title, TextLabel Length, TextLabel Best, TextLabel Detail)
    {
        public bool Filled { get; set; }
    }
}
