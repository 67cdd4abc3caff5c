using System.Numerics;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Match;

/// <summary>
/// Arranges the battle's head-up display for a player: the frame-rate readout stays hidden unless
/// the setting <c>video.showFps</c> is 1 or F3 turns it on (F3 stores the choice); each score label
/// sits beside a portrait of its own side (the same picture as its handle on the health bar, danger
/// looks included); and the menu and advertisement buttons shrink into the top right corner, clear of
/// the player's lane. The readouts keep their texts: only their places and looks change here.
/// It also tells the window where the song's beat is, so that a pause counts the player back in on it.
/// </summary>
public sealed class BattleHud : Behaviour
{
    public const string ShowFpsKey = "video.showFps";

    private const float ButtonScale = 0.72f;
    private static readonly string[] CornerButtons = ["BackButton", "AdInterButton", "AdRewardButton"];

    /// <summary>A beat of every level's song in real seconds: all three keep the charts' grid of 93.75 a minute.</summary>
    private const double BeatSeconds = Arrowsong.Sound.Clips.SongGrid.BeatSeconds;

    private AudioSource? _music;
    private double _beat;

    private SceneObject? _fps;
    private UIImage? _enemyHandle;
    private UIImage? _playerHandle;
    private UIImage? _enemyBadge;
    private UIImage? _playerBadge;

    /// <summary>Whether the frame-rate readout is shown.</summary>
    public bool FpsShown => _fps is { ActiveSelf: true };

    protected override void OnStart()
    {
        var scene = Owner.Scene;
        _fps = scene.TryFind("Textfps");
        _fps?.SetActive(Services.Settings.GetInt(ShowFpsKey, 0) == 1);
        Engine.Keys.KeyDown += key =>
        {
            if (key == Key.F3 && IsLive && _fps is { } fps)
            {
                fps.SetActive(!fps.ActiveSelf);
                Services.Settings.SetInt(ShowFpsKey, fps.ActiveSelf ? 1 : 0);
            }
        };

        _music = scene.TryFind("Music_All")?.TryGetComponent<AudioSource>();
        _beat = BeatSeconds;
        Engine.MusicBeat = Beat;

        _enemyHandle = scene.TryFind("Handle _Enemy")?.TryGetComponent<UIImage>();
        _playerHandle = scene.TryFind("Handle")?.TryGetComponent<UIImage>();
        // Outside the reach of the health bar's handles, which slide up to 5 units either way.
        _enemyBadge = Badge(scene.TryFind("Score_1"), -5.9f, -5.5f, TextAlignment.Left, "Score_1 Portrait");
        _playerBadge = Badge(scene.TryFind("Score_2"), 5.9f, 5.5f, TextAlignment.Right, "Score_2 Portrait");

        for (var i = 0; i < CornerButtons.Length; i++)
        {
            if (scene.TryFind(CornerButtons[i]) is { } button)
            {
                button.Transform.LocalScale = new Vector3(ButtonScale, ButtonScale, 1);
                button.Transform.LocalPosition = new Vector3(8.25f, 4.68f - (i * 0.46f), 0);
            }
        }
    }

    protected override void OnFrame()
    {
        // The handles change to their danger and losing pictures: the badges follow.
        if (_enemyBadge is not null && _enemyHandle is not null)
        {
            _enemyBadge.Sprite = _enemyHandle.Sprite;
        }

        if (_playerBadge is not null && _playerHandle is not null)
        {
            _playerBadge.Sprite = _playerHandle.Sprite;
        }
    }

    /// <summary>The song's beat from the music's place (sample 0 is a beat); before the song, the tempo alone.</summary>
    private MusicBeat? Beat()
    {
        if (!IsLive)
        {
            return null;
        }

        if (_music is not { IsPlaying: true } music)
        {
            return new MusicBeat(_beat, 0);
        }

        var into = music.Time % _beat;
        return new MusicBeat(_beat, into == 0 ? 0 : _beat - into);
    }

    /// <summary>Moves a score label beside a small portrait at <paramref name="portraitX"/> on the readout row.</summary>
    private static UIImage? Badge(SceneObject? label, float portraitX, float labelX, TextAlignment align, string name)
    {
        if (label is null || label.Parent is not { } parent || label.TryGetComponent<TextLabel>() is not { } text)
        {
            return null;
        }

        var y = label.Transform.LocalPosition.Y;
        label.Transform.LocalPosition = new Vector3(labelX, y, 0);
        text.Alignment = align;
        var badge = parent.Scene.CreateObject(name, parent);
        badge.Transform.LocalPosition = new Vector3(portraitX, y + 0.1f, 0);
        return badge.AddComponent(new UIImage { Size = new Vector2(0.55f, 0.55f), SortingOrder = 2 });
    }
}
