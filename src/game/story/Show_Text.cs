using System.Collections;
using System.Numerics;
using Arrowsong.Match;
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Story;

/// <summary>
/// The six typed lines that Bacherer and the player exchange before the level-3 battle. Each line
/// types itself one character at a time; a tap (or Space or Enter) on a fully typed line shows the
/// next, and the tap after the sixth closes the dialogue and lets the battle's clock run. In the
/// other levels the battle starts at once and the dialogue stays hidden.
/// </summary>
public sealed class Show_Text : Behaviour
{
    private Transform Talker_Bacherer = null!;
    private Transform Text_NameTF = null!;
    private TextLabel Text_Bacherer = null!;
    private TextLabel Text_Name = null!;
    private ControlLight CTL = null!;
    private UIImage TK_Bacherer = null!;

    // The two speakers' portraits.
    public Sprite? O_Bacherer;
    public Sprite? O_Player;

    // 0 before the dialogue, 1 to 6 while a line shows, 7 once it is closed.
    private int Page;

    // This behaviour's own seconds, counted until the first line shows.
    private int Giay;

    // Seconds between two typed characters.
    private float delay;

    // The current page's line: none until the first page shows.
    private string? fullText;
    private string Texting;

    private static readonly Vector3 EnemyNamePlace = new(-0.025f, -0.05f, 0);
    private static readonly Vector3 PlayerNamePlace = new(0.697f, -0.05f, 0);
    private static readonly Vector3 Shown = new(1.17f, 1, 0);

    public Show_Text()
    {
        delay = 0.05f;
        Texting = "";
    }

    protected override void OnWake()
    {
        CTL = Find("Light").GetComponent<ControlLight>();
        Page = 0;
        Giay = 0;
        delay = 0.05f;
        Talker_Bacherer = Find("Talker_Bacherer").Transform;
        Text_NameTF = Find("Text_Nameh").Transform;
        Text_NameTF.LocalPosition = EnemyNamePlace;
        Talker_Bacherer.LocalPosition = new Vector3(0.33f, 0.46f, 0);
        Talker_Bacherer.LocalScale = Vector3.Zero;
        Text_Bacherer = Find("Text_Talk_Ene").GetComponent<TextLabel>();
        Text_Bacherer.Text = "";
        Text_Name = Find("Text_Nameh").GetComponent<TextLabel>();
        Text_Name.Text = "Bacherer";
        TK_Bacherer = Find("Talker_Bacherer").GetComponent<UIImage>();
        if (CTL.Level == 3)
        {
            TK_Bacherer.Sprite = O_Bacherer;
        }

        InvokeRepeating(nameof(TimeReal), 1f, 1f);

        // On the desktop the dialogue also goes on with Space or Enter, the way a tap does.
        Engine.Keys.KeyDown += key =>
        {
            if (key is Key.Space or Key.Enter && IsLive)
            {
                Engine.Run(this, "key press", Tap);
            }
        };
    }

    /// <summary>This behaviour's own one-second tick: the first line shows three seconds after the scene woke.</summary>
    public void TimeReal()
    {
        if (CTL.Level != 3)
        {
            return;
        }

        if (Page <= 1)
        {
            Giay += 1;
        }

        if (Giay == 3)
        {
            Talker_Bacherer.LocalScale = Shown;
            Page += 1;
            Texting = "";
            FullText();
            StartTask(ShowText_Bacherer());
        }
    }

    /// <summary>The line of the current page; every line ends in a blank, which the typing never shows.</summary>
    public void FullText()
    {
        switch (Page)
        {
            case 1:
                fullText = "Hello stranger kid, you came to my base to perform music? ";
                break;
            case 2:
                fullText = "Beep bo beep! ";
                break;
            case 3:
                fullText = "What are you talking about? I was invading the whole world and an announcement suddenly called me back here... ";
                break;
            case 4:
                fullText = "???! ";
                break;
            case 5:
                fullText = "Didn't you say anything? Then you have to taste my doom music, I warned you that you'll have to sing more than me, ahaha... ";
                break;
            case 6:
                fullText = "I will steal your girlfriend if you lose, kid! ";
                break;
        }
    }

    /// <summary>Types the current line, one more character every <see cref="delay"/> seconds, with Bacherer's voice on his lines.</summary>
    public IEnumerator ShowText_Bacherer()
    {
        // A tap in the last delay of a line starts the next line's typing while this one still waits
        // to end: this one stops there, or it would type the new line too, ahead of the real one.
        var page = Page;
        var line = fullText ?? "";
        for (var i = 0; i < line.Length && Page == page; i++)
        {
            Texting = line.Substring(0, i);
            Text_Bacherer.Text = Texting;
            if (Page is 1 or 3 or 5 or 6)
            {
                CTL.Audio_BichTien_2.Clip = CTL.Bacherer_Speak;
                CTL.Audio_BichTien_2.Play();
            }

            yield return Wait.Seconds(delay);
        }
    }

    protected override void OnPointerDown(PointerEvent pointer) => Tap();

    /// <summary>A tap on a fully typed line goes on to the next; a tap while a line types does nothing.</summary>
    private void Tap()
    {
        if (CTL.BatDauGame)
        {
            return;
        }

        // Before the first page there is no line to go on from (the page and the line come together).
        if (fullText is null)
        {
            return;
        }

        var typed = Texting.Length == fullText.Length - 1;
        if (typed)
        {
            Page += 1;
            if (Page is 2 or 4)
            {
                Text_Name.Text = "VS zombie";
                Text_NameTF.LocalPosition = PlayerNamePlace;
                TK_Bacherer.Sprite = O_Player;
            }
            else if (Page is 3 or 5 or 6)
            {
                Text_Name.Text = "Bacherer";
                Text_NameTF.LocalPosition = EnemyNamePlace;
                if (CTL.Level == 3)
                {
                    TK_Bacherer.Sprite = O_Bacherer;
                }
            }

            if (Page is >= 2 and <= 6)
            {
                Talker_Bacherer.LocalScale = Shown;
                Texting = "";
                FullText();
                StartTask(ShowText_Bacherer());
            }
        }

        if (Page == 7)
        {
            Talker_Bacherer.LocalScale = Vector3.Zero;
            Texting = "";
            Text_Bacherer.Text = "";
            CTL.BatDauGame = true;
        }
    }
}
