using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;


namespace Arrowsong.Match;

/// <summary>
/// Keeps the praise popups readable when several are up at once: their slots sit almost on top of
/// one another, so only the newest (the highest busy slot, since a request always goes above the
/// highest busy one) is drawn at full strength and the older ones behind it fade back.
/// </summary>
internal sealed class PopupFade
{
    private const int SlotCount = 11;
    private const float OlderAlpha = 0.22f;

    private readonly ControlLight _control;
    private readonly SpriteRenderer[][] _slots;

    public PopupFade(Scene scene, ControlLight control)
    {
        _control = control;
        _slots = new SpriteRenderer[SlotCount][];
        for (var slot = 1; slot <= SlotCount; slot++)
        {
            var popup = scene.TryFind("Popup " + slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _slots[slot - 1] = popup is null ? [] : [.. popup.Children.Select(c => c.TryGetComponent<SpriteRenderer>()).OfType<SpriteRenderer>()];
        }
    }

    public void Update()
    {
        var newest = 0;
        for (var slot = SlotCount; slot >= 1; slot--)
        {
            if (Busy(slot))
            {
                newest = slot;
                break;
            }
        }

        for (var slot = 1; slot <= SlotCount; slot++)
        {
            var alpha = slot >= newest ? 1 : OlderAlpha;
            foreach (var renderer in _slots[slot - 1])
            {
                if (renderer.Colour.A != alpha)
                {
                    renderer.Colour = renderer.Colour with { A = alpha };
                }
            }
        }
    }

    private bool Busy(int slot) => slot switch
    {
        1 => _control.Chay_0,
        2 => _control.Chay_1,
        3 => _control.Chay_2,
        4 => _control.Chay_3,
        5 => _control.Chay_4,
        6 => _control.Chay_5,
        7 => _control.Chay_6,
        8 => _control.Chay_7,
        9 => _control.Chay_8,
        10 => _control.Chay_9,
        _ => _control.Chay_10,
    };
}
