
namespace Hollerun.UI;

/// <summary>
/// Something drawn over a screen that the player has to answer: a dialog, a promotion, an ad, a share sheet. Only
/// the topmost one hears the back key, and no ad opens while one is on screen.
/// </summary>
public interface IUILayer
{
    /// <summary>Open and not on its way out: a press of the back key now goes to this layer if it is on top.</summary>
    bool TakesBackKey { get; }

    /// <summary>The back key was pressed with this layer on top (it usually closes, as its close button does).</summary>
    void OnBackKey();
}

/// <summary>What a screen does with the back key when no layer is open: the menu's quit flow, a round's pause.</summary>
public interface IBackKeyScreen
{
    void OnBackKey();
}

/// <summary>The layers on screen, found where they are drawn.</summary>
public static class UILayers
{
    /// <summary>The topmost layer that takes the back key, in drawing order (canvases by sorting order, each depth first).</summary>
    public static IUILayer? Top(World world)
    {
        IUILayer? top = null;
        var canvases = world.Ui.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++) Visit(canvases[i].transform, ref top);
        return top;
    }

    private static void Visit(Transform t, ref IUILayer? top)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        if (go.GetComponent<IUILayer>() is { TakesBackKey: true } layer) top = layer;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], ref top);
    }

    /// <summary>
    /// Whether a layer is on screen, opening, open or still closing: something the player has not finished with.
    /// Ads and promotions wait while this holds.
    /// </summary>
    public static bool AnyShown(World world)
    {
        var all = world.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is IUILayer && !all[i].IsDestroyed && all[i].isActiveAndEnabled) return true;
        return false;
    }
}
