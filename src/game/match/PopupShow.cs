using Arrowsong.Platform;

namespace Arrowsong.Match;

/// <summary>
/// Shows each popup word and digit under this object while its animator's "Chay" is set and hides
/// it otherwise: the part of the popup animation that the engine's animators cannot play on a
/// sprite renderer yet. It touches only the renderers' alpha; the match controller paints their sprites.
/// </summary>
public sealed class PopupShow : Behaviour
{
    private (Animator Animator, SpriteRenderer Renderer)[] _popups = [];

    protected override void OnStart()
    {
        var found = new List<(Animator, SpriteRenderer)>();
        Collect(Owner, found);
        _popups = [.. found];
    }

    protected override void OnFrame()
    {
        foreach (var (animator, renderer) in _popups)
        {
            renderer.Colour = renderer.Colour.WithAlpha(animator.GetBool("Chay") ? 1 : 0);
        }
    }

    private static void Collect(SceneObject obj, List<(Animator, SpriteRenderer)> found)
    {
        foreach (var child in obj.Children)
        {
            if (child.TryGetComponent<Animator>() is { } animator && child.TryGetComponent<SpriteRenderer>() is { } renderer)
            {
                found.Add((animator, renderer));
            }

            Collect(child, found);
        }
    }
}
