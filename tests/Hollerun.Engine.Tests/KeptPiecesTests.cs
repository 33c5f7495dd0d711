using System.Numerics;

namespace Hollerun.Engine.Tests;

/// <summary>A scene loaded again takes back the pieces it keeps, as its builder left them, instead of building them.</summary>
public class KeptPiecesTests
{
    /// <summary>Counts its lifecycle calls and keeps a private count of its own that its life changes.</summary>
    private sealed class Life : Component
    {
        public static readonly List<string> Calls = new();
        private int seen;

        public int Seen => seen;
        protected internal override void Awake() => Calls.Add("Awake " + name);
        protected internal override void OnEnable() => Calls.Add("OnEnable " + name);
        protected internal override void Start() => Calls.Add("Start " + name);
        protected internal override void OnDisable() => Calls.Add("OnDisable " + name);
        protected internal override void Update() => seen++;
        protected internal override void Renew() => seen = 0;
    }

    /// <summary>"Round": a fresh object before the piece, the piece (a panel with a label, a button and a hidden dialog), a fresh object after it.</summary>
    private static void Register(World world, bool keepBody = false)
    {
        world.RegisterScene("Round", w =>
        {
            var kept = w.Kept;
            var old = kept.Reloading ? kept.Owner as GameObject : null;
            new GameObject("Before", w).AddComponent<Life>();
            GameObject panel;
            if (old is null)
            {
                panel = new GameObject("Panel", w);
                panel.AddComponent<Life>();
                var label = new GameObject("Label", w);
                label.transform.SetParent(panel.transform, false);
                label.AddComponent<Text>(t => t.text = "0");
                var button = new GameObject("Button", w);
                button.transform.SetParent(panel.transform, false);
                button.AddComponent<Image>();
                button.AddComponent<Button>().onClick.AddListener(() => { });
                var dialog = new GameObject("Dialog", w);
                dialog.transform.SetParent(panel.transform, false);
                dialog.AddComponent<Life>();
                dialog.SetActive(false);
                if (keepBody) panel.AddComponent<BoxCollider2D>(c => c.size = Vector2.One);
                kept.Keep(panel);
                kept.Owner = panel;
            }
            else
            {
                panel = old;
                kept.Take(panel);
            }
            new GameObject("After", w).AddComponent<Life>();
        });
        world.RegisterScene("Other", w => new GameObject("Else", w));
    }

    private static List<string> Order(World world) =>
        world.AllComponents.Select(c => c.gameObject.name + ":" + c.GetType().Name).ToList();

    [Fact]
    public void A_reload_takes_the_piece_back_as_built_and_runs_its_lifecycle_again_in_the_place_of_a_new_build()
    {
        var t = new TestWorld();
        Register(t.World);
        t.World.LoadSceneNow("Round");
        t.Step(3);
        var panel = t.World.Find("Panel", includeInactive: false)!;
        var freshOrder = Order(t.World);
        var life = panel.GetComponent<Life>()!;
        Assert.Equal(3, life.Seen);

        // The round changes the piece: a text, a listener, a dialog shown, an object and a component added.
        var label = panel.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        var button = panel.transform.Find("Button")!.gameObject.GetComponent<Button>()!;
        var dialog = panel.transform.Find("Dialog")!.gameObject;
        label.text = "40";
        label.color = Color.Black;
        button.onClick.AddListener(() => { });
        button.interactable = false;
        dialog.SetActive(true);
        panel.transform.localPosition = new Vector3(3, 4, 0);
        var added = new GameObject("Added", t.World);
        added.transform.SetParent(panel.transform, false);
        var addedComponent = panel.AddComponent<CanvasGroup>();
        t.Step();
        Life.Calls.Clear();

        t.World.LoadSceneNow("Round");
        Assert.Same(panel, t.World.Find("Panel", includeInactive: false));
        Assert.Equal("0", label.text);
        Assert.Equal(Color.White, label.color);
        Assert.Equal(1, button.onClick.Count);
        Assert.True(button.interactable);
        Assert.False(dialog.activeSelf);
        Assert.Equal(Vector3.Zero, panel.transform.localPosition);
        Assert.Equal(0, life.Seen);
        t.Step();
        Assert.True(added.IsDestroyed);
        Assert.True(addedComponent.IsDestroyed);
        Assert.Null(panel.GetComponent<CanvasGroup>());
        // Disabled as the scene went down, then awoken and started again in the order of a new build; the hidden
        // dialog waits for its showing, as a new one does.
        Assert.Equal(new[]
        {
            "OnDisable Panel", "OnDisable Dialog",
            "Awake Before", "OnEnable Before", "Awake Panel", "OnEnable Panel", "Awake After", "OnEnable After",
            "Start Before", "Start Panel", "Start After",
        }, Life.Calls.Where(c => !c.StartsWith("OnDisable Before", StringComparison.Ordinal) && !c.StartsWith("OnDisable After", StringComparison.Ordinal)));
        Assert.Equal(freshOrder, Order(t.World));
        Assert.Equal(1, life.Seen);

        // Another scene destroys the piece and keeps nothing.
        t.World.LoadSceneNow("Other");
        t.Step();
        Assert.True(panel.IsDestroyed);
        Assert.Equal(0, t.World.Kept.Count);
        Life.Calls.Clear();
    }

    [Theory]
    [InlineData(true, false)] // a body the engine cannot put back
    [InlineData(false, true)] // keeping turned off
    public void A_piece_that_cannot_be_kept_is_built_anew(bool keepBody, bool off)
    {
        var t = new TestWorld();
        Register(t.World, keepBody);
        t.World.Kept.Enabled = !off;
        t.World.LoadSceneNow("Round");
        t.Step(2);
        var panel = t.World.Find("Panel", includeInactive: false)!;
        t.World.LoadSceneNow("Round");
        t.Step();
        Assert.True(panel.IsDestroyed);
        var again = t.World.Find("Panel", includeInactive: false)!;
        Assert.NotSame(panel, again);
        Assert.Equal("0", again.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        Life.Calls.Clear();
    }
}
