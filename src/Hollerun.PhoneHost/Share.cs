using System.Numerics;
using Hollerun.Platform;
using Hollerun.Scenes;

namespace Hollerun.PhoneHost;

/// <summary>
/// The desktop's share stand-in: a share sheet in the window with the link, "Copy link", "Open in browser" and
/// "Cancel". Copying or opening is a success, cancelling is the cancelled flag, a link that cannot be copied or
/// opened is an error text.
/// </summary>
public sealed class ShareSheet : IShareSdk
{
    public const string Name = "ShareSheet";

    public bool IsInitialized { get; private set; }

    public void Init() => IsInitialized = true;

    public void ShareLink(Uri contentUrl, string title, string description, Uri? picture, Action<ShareResult> done)
    {
        var world = Runtime.World;
        var old = world.Find(Name, includeInactive: true);
        if (old is not null) GameObject.Destroy(old);

        var link = contentUrl.OriginalString;
        var root = UiKit.Stretch(Name, Overlay.FullScreenLayer(world)).gameObject;
        UiKit.Dim(root.transform, "Dim", 0.6f);
        var card = UiKit.Panel(root.transform, "ShareCard", new Vector2(0.5f, 0.5f), new Vector2(760, 380));
        UiKit.Label(card.transform, "ShareTitle", "Share Hollerun", 48, new Vector2(0.5f, 0.2f), new Vector2(680, 70), null, UiKit.Ink)
            .outlineColor = Color.Clear;
        UiKit.Label(card.transform, "ShareLink", link, 28, new Vector2(0.5f, 0.42f), new Vector2(680, 44), null, Color.FromHex(0x2D6CDF))
            .outlineColor = Color.Clear;

        bool answered = false;
        void Answer(ShareResult r)
        {
            if (answered) return;
            answered = true;
            GameObject.Destroy(root);
            done(r);
        }

        UiKit.Button(card.transform, "ShareCopyButton", "Copy link", null, new Vector2(0.2f, 0.75f), new Vector2(220, 80), null, () =>
        {
            var clip = Runtime.World.Application.SetClipboard;
            Answer(clip is not null && clip(link) ? new ShareResult("", false) : new ShareResult("No clipboard to copy the link to", false));
        }, null, 30);
        UiKit.Button(card.transform, "ShareOpenButton", "Open in browser", null, new Vector2(0.5f, 0.75f), new Vector2(250, 80), null, () =>
        {
            Answer(UrlOpener.Open(link) ? new ShareResult("", false) : new ShareResult("The link could not be opened", false));
        }, null, 28);
        UiKit.Button(card.transform, "ShareCancelButton", "Cancel", null, new Vector2(0.8f, 0.75f), new Vector2(200, 80), null,
            () => Answer(new ShareResult("", true)), null, 30);
        // The back key cancels, as the Cancel button does.
        root.AddComponent<HostLayer>(l => { l.open = () => !answered; l.back = () => Answer(new ShareResult("", true)); });
    }
}
