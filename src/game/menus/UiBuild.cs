using System.Numerics;
using Arrowsong.Art;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Menus;

/// <summary>Builds the menus' plain user-interface pieces in code: labels, panels and buttons in the menu's palette.</summary>
internal static class UiBuild
{
    public static readonly Colour Ink = PaletteColours.Of(Palette.MenuInk);
    public static readonly Colour Gold = PaletteColours.Of(Palette.MenuGold);
    public static readonly Colour Plum = PaletteColours.Of(Palette.MenuPlum);
    public static readonly Colour Orange = PaletteColours.Of(Palette.MenuOrange);
    public static readonly Colour Soft = PaletteColours.Of(Palette.MenuSoft);

    /// <summary>The generated menu button (pale, to be tinted).</summary>
    public const string ButtonSprite = "Menu_Button";

    public static SceneObject Node(SceneObject parent, string name, Vector2 position)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(position, 0);
        return obj;
    }

    public static TextLabel Label(SceneObject parent, string name, Vector2 position, string text, float size, Colour colour, TextAlignment align = TextAlignment.Center, int order = 30)
        => Node(parent, name, position).AddComponent(new TextLabel { Text = text, FontSize = size, Colour = colour, Alignment = align, SortingOrder = order });

    public static UIImage Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Colour colour, int order = 21)
        => Node(parent, name, position).AddComponent(new UIImage { Size = size, Colour = colour, SortingOrder = order });

    /// <summary>A button with a centred label; its hit area has <paramref name="layer"/> as its order (the window's layer).</summary>
    public static (UIButton Button, TextLabel Text) Button(SceneObject parent, string name, Vector2 position, Vector2 size, string text, int layer, Action click, Colour? colour = null, float font = 0.3f)
    {
        var obj = Node(parent, name, position);
        // The generated pale button takes the colour as a tint; without it, a plain block of the colour.
        var art = parent.Scene.Engine.Assets.Sprites.GetValueOrDefault(ButtonSprite);
        var tint = colour ?? Plum;
        if (art is not null)
        {
            tint = tint == Orange ? PaletteColours.Of(Palette.MenuOrangeLit) : tint == Plum ? PaletteColours.Of(Palette.MenuPlumLit) : tint;
        }

        obj.AddComponent(new UIImage { Sprite = art, Size = size, Colour = tint, SortingOrder = 23 });
        obj.AddComponent(new HitArea { Size = size, Order = layer });
        var button = obj.AddComponent(new UIButton());
        button.AddClickHandler(click, name);
        var label = Label(obj, name + " Text", Vector2.Zero, text, font, colour == Orange ? Ink : Colour.White, order: 24);
        return (button, label);
    }

    /// <summary>A dimmed backdrop that catches the clicks meant for what lies under a window.</summary>
    public static void Backdrop(SceneObject parent, string name, int layer)
    {
        var obj = Node(parent, name, Vector2.Zero);
        obj.AddComponent(new UIImage { Size = new Vector2(40, 20), Colour = new Colour(0, 0, 0, 0.7f), SortingOrder = 20 });
        obj.AddComponent(new HitArea { Size = new Vector2(40, 20), Order = layer });
    }
}
