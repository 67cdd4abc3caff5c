using Arrowsong.Match;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Services;

namespace Arrowsong.Lanes;

/// <summary>
/// Moves the girl's sung notes by the player's audio offset, as the music is moved, so that her
/// voice stays on the song. Her receptors start a note when her arrow first touches them; with an
/// offset the note is to sound that much earlier (or later), and since her arrows rise at a steady
/// speed the step of each first touch is known ahead. So while an offset is set this plays her
/// notes on sources of its own, each the offset ahead of its arrow's touch, the two voices shared
/// as her receptors share theirs, and mutes the receptors' own sources on the device; those still
/// do all they do for the rest of the game. Without an offset her receptors are heard as they are.
/// Level 1 only: the other levels' singers have no notes of their own.
/// </summary>
public sealed class GirlVoiceAhead : Behaviour
{
    private static readonly (string Tag, string Receptor)[] Lanes =
        [("Arrow_Left_1", "Arrow_L"), ("Arrow_Down_1", "Arrow_D"), ("Arrow_Up_1", "Arrow_U"), ("Arrow_Right_1", "Arrow_R")];

    private readonly List<Note> _notes = [];
    private ControlLight _control = null!;
    private AudioSource _first = null!;
    private AudioSource _second = null!;
    private float _lastY;
    private float _rise;

    // The opponent's level-1 lane; a scene without it has no notes to sing ahead.
    private Transform? _lane;
    private DesktopSettings _settings = null!;

    protected override void OnStart()
    {
        // One reader for the whole battle: it reads the stored value each time, so a change applies at once.
        _settings = new DesktopSettings(Services.Settings);
        _control = Find("Light").GetComponent<ControlLight>();
        _first = Find("Voice_Ahead_1").GetComponent<AudioSource>();
        _second = Find("Voice_Ahead_2").GetComponent<AudioSource>();
        _lane = Owner.Scene.TryFind("Canvas_ArrowLeft_Fall")?.Transform;
        _lastY = _lane?.LocalPosition.Y ?? 0;
        AudioClip?[] clips = [_control.BichTien_Vocal_L, _control.BichTien_Vocal_D, _control.BichTien_Vocal_U, _control.BichTien_Vocal_R];
        for (var d = 0; d < Lanes.Length; d++)
        {
            var receptor = Find(Lanes[d].Receptor);
            foreach (var arrow in FindAllWithTag(Lanes[d].Tag))
            {
                if (arrow.Transform.Parent == _lane)
                {
                    _notes.Add(new Note(arrow, receptor, clips[d]));
                }
            }
        }
    }

    protected override void OnFixedStep()
    {
        var offset = _control.Level == 1 ? _settings.AudioOffsetSeconds : 0;
        _control.Audio_BichTien_1.Muted = offset != 0;
        _control.Audio_BichTien_2.Muted = offset != 0;
        if (_lane is null)
        {
            return;
        }

        var y = _lane.LocalPosition.Y;
        // A lane set in place (the battle start) is not a lane rising.
        _rise = MathF.Abs(y - _lastY) <= 1 ? y - _lastY : 0;
        _lastY = y;
        if (offset == 0 || _rise <= 0)
        {
            return;
        }

        // Steps of the offset at the pace the clock runs; a note sounds once its touch is that many steps away (or, late, that many past).
        var lead = (int)Math.Round(offset * Time.TimeScale / Time.FixedDeltaTime);
        foreach (var note in _notes)
        {
            if (note.Sung || !note.Arrow.ActiveInHierarchy)
            {
                continue;
            }

            var steps = StepsToTouch(note);
            if (steps > lead)
            {
                continue;
            }

            note.Sung = true;
            // An arrow long past its moment (the offset was set while it rose) is let go unsung.
            if (steps >= lead - 1)
            {
                var voice = _first.IsPlaying ? _second : _first;
                voice.Clip = note.Clip;
                voice.Play();
            }
        }
    }

    /// <summary>
    /// Fixed steps until the arrow's box first touches its receptor's, counting this step's rise as
    /// done (this runs after the lanes have risen, before the step's contacts): 0 when it touches on
    /// this step, negative once past. Far below, a large number.
    /// </summary>
    private int StepsToTouch(Note note)
    {
        var arrowBox = note.ArrowBox;
        var receptorBox = note.ReceptorBox;
        var arrowScale = note.Arrow.Transform.WorldScale.Y;
        var receptorScale = note.Receptor.Transform.WorldScale.Y;
        var top = note.Arrow.Transform.Position.Y + (arrowBox.Offset.Y * arrowScale) + (MathF.Abs(arrowBox.Size.Y * arrowScale) / 2);
        var bottom = note.Receptor.Transform.Position.Y + (receptorBox.Offset.Y * receptorScale) - (MathF.Abs(receptorBox.Size.Y * receptorScale) / 2);
        var steps = (bottom - top) / _rise;
        return steps > 100_000 ? int.MaxValue : (int)MathF.Ceiling(steps);
    }

    private sealed class Note(SceneObject arrow, SceneObject receptor, AudioClip? clip)
    {
        public SceneObject Arrow { get; } = arrow;

        public SceneObject Receptor { get; } = receptor;

        public BoxTrigger2D ArrowBox { get; } = arrow.GetComponent<BoxTrigger2D>();

        public BoxTrigger2D ReceptorBox { get; } = receptor.GetComponent<BoxTrigger2D>();

        public AudioClip? Clip { get; } = clip;

        public bool Sung { get; set; }
    }
}
