using Arrowsong.Platform.Core;


namespace Arrowsong.Lanes;

/// <summary>
/// Lets a direction button answer to its keys: a key going down runs the button's press routine and
/// the last of its held keys going up runs the release routine, so that a key and a tap behave alike.
/// The engine hears only the first press of a held key, so a held key never repeats a hit; and since
/// the engine forgets the held keys when a scene loads, a key held from before does nothing until it
/// is pressed again. Presses are judged in the frame in which the backend read them.
/// </summary>
internal static class DirectionKeys
{
    public static void Listen(Behaviour button, Direction direction, Action press, Action release)
    {
        var engine = button.Engine;
        var bindings = KeyBindings.From(engine.Services.Settings, engine.Log);
        var held = 0;
        engine.Keys.KeyDown += key =>
        {
            if (!bindings.Presses(direction, key) || !button.IsLive)
            {
                return;
            }

            held++;
            engine.Run(button, "key press", press);
        };
        engine.Keys.KeyUp += key =>
        {
            if (!bindings.Presses(direction, key) || held == 0)
            {
                return;
            }

            held--;
            if (held == 0 && button.IsLive)
            {
                engine.Run(button, "key release", release);
            }
        };
    }
}
