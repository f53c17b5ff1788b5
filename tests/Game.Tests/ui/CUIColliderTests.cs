/*
 * Checks that CUICollider receives touches without drawing anything, and that its cached
 * references renew themselves once the stored component has been destroyed.
 */
using Engine;

namespace Game.Tests.UI;

public class CUIColliderTests
{
    [Fact]
    public void A_collider_takes_touches_but_builds_nothing_to_draw()
    {
        var ui = new UiScreen();
        CUICollider collider = ui.Add<CUICollider>("hit", Vector2.zero, new Vector2(100f, 100f));
        Image image = ui.Add<Image>("img", new Vector2(300f, 0f), new Vector2(100f, 100f));
        CUIButton button = collider.AddComponent<CUIButton>();
        int clicks = 0;
        button.AddClick(() => clicks++, false);

        ui.Tap(Vector2.zero);

        Assert.Equal(1, clicks);
        Assert.False(collider.HasGeometry);
        // The ordinary image is the counter-check: HasGeometry does turn true after the same
        // frames.
        Assert.True(image.HasGeometry);
    }

    [Fact]
    public void Caches_fill_lazily_and_refill_after_the_stored_one_is_destroyed()
    {
        var ui = new UiScreen();
        CUICollider collider = ui.Add<CUICollider>("hit", Vector2.zero, new Vector2(100f, 100f));

        Assert.Same(collider.Node, collider.cacheNode);
        RectTransform first = collider.cacheTransform;
        Assert.Same(collider.GetComponent<RectTransform>(), first);

        Component.Destroy(first);
        ui.Frame();
        // The getter has to notice that its stored RectTransform is gone; returning first again
        // would hand callers a dead component.
        RectTransform second = collider.cacheTransform;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }
}
