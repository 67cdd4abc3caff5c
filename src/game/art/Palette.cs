using SkiaSharp;

namespace Arrowsong.Art;

/// <summary>
/// Every colour the game's art uses, in one place, so the stage, the characters and the screens
/// read as the work of one hand: a deep violet night club lit by neon, four lane colours, warm skin.
/// </summary>
internal static class Palette
{
    // The night: walls, floor and the dark outlines every shape carries.
    public static readonly SKColor Ink = new(0x0D, 0x06, 0x1F);
    public static readonly SKColor Night = new(0x12, 0x0A, 0x2A);
    public static readonly SKColor Dusk = new(0x24, 0x12, 0x4A);
    public static readonly SKColor Violet = new(0x3B, 0x1E, 0x6E);
    public static readonly SKColor Plum = new(0x5A, 0x2A, 0x84);
    public static readonly SKColor Floor = new(0x2A, 0x18, 0x3A);
    public static readonly SKColor FloorLight = new(0x4A, 0x2C, 0x5E);
    public static readonly SKColor Metal = new(0x4C, 0x4A, 0x60);
    public static readonly SKColor MetalLight = new(0x8E, 0x8C, 0xA8);

    // Neon accents.
    public static readonly SKColor Magenta = new(0xFF, 0x3C, 0xAC);
    public static readonly SKColor Cyan = new(0x2B, 0xD2, 0xFF);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x57);
    public static readonly SKColor GoldDeep = new(0xE0, 0x7A, 0x1F);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Mist = new(0xE8, 0xE4, 0xF4);

    // The menus' own tints, which the engine draws over the pale generated buttons and panels: a
    // little lighter than the art's night, so that a window stands off the stage behind it.
    public static readonly SKColor MenuInk = new(0x1A, 0x0F, 0x29);
    public static readonly SKColor MenuGold = new(0xFF, 0xC7, 0x4D);
    public static readonly SKColor MenuPlum = new(0x3D, 0x2E, 0x66);
    public static readonly SKColor MenuPlumLit = new(0x6B, 0x54, 0xB8);
    public static readonly SKColor MenuOrange = new(0xF2, 0x8C, 0x33);
    public static readonly SKColor MenuOrangeLit = new(0xFF, 0x9E, 0x40);
    public static readonly SKColor MenuSoft = new(0xD9, 0xCC, 0xFF);

    // The four lanes: left blue, down green, up purple, right red.
    public static readonly SKColor Blue = new(0x3F, 0xA9, 0xFF);
    public static readonly SKColor Green = new(0x3D, 0xDC, 0x84);
    public static readonly SKColor Purple = new(0xB4, 0x5C, 0xFF);
    public static readonly SKColor Red = new(0xFF, 0x4D, 0x5E);
    public static readonly SKColor Receptor = new(0xC4, 0xBE, 0xE2);

    // People.
    public static readonly SKColor Skin = new(0xF6, 0xC9, 0xA8);
    public static readonly SKColor SkinShade = new(0xD9, 0x9E, 0x80);
    public static readonly SKColor GirlHair = new(0xE0, 0x4F, 0x8A);
    public static readonly SKColor GirlHairDeep = new(0x9C, 0x2A, 0x62);
    public static readonly SKColor GirlDress = new(0x2B, 0xD2, 0xFF);
    public static readonly SKColor GirlDressDeep = new(0x1A, 0x7F, 0xC4);
    public static readonly SKColor Zombie = new(0x9C, 0xD6, 0x5A);
    public static readonly SKColor ZombieShade = new(0x5E, 0x96, 0x3A);
    public static readonly SKColor Hoodie = new(0x33, 0x4F, 0xD1);
    public static readonly SKColor HoodieDeep = new(0x1F, 0x2E, 0x86);
    public static readonly SKColor CiangSkin = new(0xFF, 0xA9, 0x4D);
    public static readonly SKColor CiangJacket = new(0xE8, 0x3A, 0x3A);
    public static readonly SKColor BachererSkin = new(0x8A, 0x9C, 0xB8);
    public static readonly SKColor BachererCape = new(0x6A, 0x1E, 0x8E);
    public static readonly SKColor Danger = new(0xFF, 0x2E, 0x4A);

    public static SKColor Lane(Direction direction) => direction switch
    {
        Direction.Left => Blue,
        Direction.Down => Green,
        Direction.Up => Purple,
        _ => Red,
    };

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)),
        (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
        (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));

    public static SKColor Lighter(SKColor c, float t) => Mix(c, White, t);

    public static SKColor Darker(SKColor c, float t) => Mix(c, Ink, t);
}

internal enum Direction
{
    Up,
    Right,
    Down,
    Left,
}
