/*
 * Paints one of three screens over the stage, with positions and text sizes taken as fractions of
 * the stage rectangle so that they scale with it. A running count-in wins over the options page,
 * and the plain pause menu is what remains. Nothing is kept between calls: the options page reads
 * its lines and selection from PauseOptions, which changes them on key presses.
 */
using System.Numerics;
using Arrowsong.Platform.Components;
using Raylib_cs;

namespace Arrowsong.Platform.Desktop;

/// <summary>What the window shows over a paused stage: the pause menu, its options page, or the count-in back to play.</summary>
internal static class PauseOverlay
{
    public static void Draw(RaylibPainter painter, StageView stage, int countIn, PauseOptions? options)
    {
        var centreX = stage.X + (stage.Width / 2);
        if (countIn > 0)
        {
            // The count-in: the stage shows again, lightly dimmed, under the beat number.
            Raylib.DrawRectangleRec(new Rectangle(stage.X, stage.Y, stage.Width, stage.Height), new Color(0, 0, 0, 80));
            // The count must be 1 to 3, the size of the table: 3 reads index 2 and shows "3",
            // while 4 would throw.
            painter.Text(CountInText[countIn - 1], new Vector2(centreX, stage.Y + (stage.Height * 0.45f)), stage.Height * 0.22f, TextAlignment.Center, Color.RayWhite);
            return;
        }

        Raylib.DrawRectangleRec(new Rectangle(stage.X, stage.Y, stage.Width, stage.Height), new Color(0, 0, 0, 170));
        // Null options, like closed ones, fall through to the pause menu.
        if (options is { Open: true })
        {
            painter.Text("Options", new Vector2(centreX, stage.Y + (stage.Height * 0.22f)), stage.Height * 0.08f, TextAlignment.Center, Color.RayWhite);
            for (var line = 0; line < options.Count; line++)
            {
                var chosen = line == options.Selected;
                var text = chosen ? "< " + options.Text(line) + " >" : options.Text(line);
                // Rows start at 0.34 of the height and step by 0.075, so the fifth sits at 0.64; a
                // seventh would land at 0.79, on top of the hint at 0.8.
                painter.Text(text, new Vector2(centreX, stage.Y + (stage.Height * (0.34f + (line * 0.075f)))), stage.Height * 0.045f, TextAlignment.Center, chosen ? new Color(255, 200, 80, 255) : new Color(220, 220, 230, 255));
            }

            painter.Text(OptionsHint, new Vector2(centreX, stage.Y + (stage.Height * 0.8f)), stage.Height * 0.035f, TextAlignment.Center, new Color(200, 200, 215, 255));
            return;
        }

        painter.Text("Paused", new Vector2(centreX, stage.Y + (stage.Height * 0.42f)), stage.Height * 0.12f, TextAlignment.Center, Color.RayWhite);
        painter.Text(PauseHint, new Vector2(centreX, stage.Y + (stage.Height * 0.56f)), stage.Height * 0.045f, TextAlignment.Center, new Color(220, 220, 230, 255));
    }

    public const string PauseHint = "Esc or P: resume      R: restart      O: options      Q: quit";

    public const string OptionsHint = "Up / Down: choose      Left / Right: change      Esc or O: back";

    private static readonly string[] CountInText = ["1", "2", "3"];
}
