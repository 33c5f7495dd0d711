/*
 * Drives ReadAhead by hand, one Step for each frame, to fix how pictures go from waiting through
 * Ready to OnCard. The delegate given to the constructor just collects the pictures to decode, and
 * the tests call Prepare themselves, so they decide when a decode finishes and in which order. The
 * upload delegate records the order and, in the tests that run many frames, calls MarkOnCard.
 */
namespace Hollerun.Engine.Tests;

public class ReadAheadTests
{
    /// <summary>
    /// The same bytes are passed directly and through the callback, so a picture needs no asset
    /// folder. Each one gets its own shade.
    /// </summary>
    private static Texture2D Picture(int i)
    {
        var png = TestPictures.Solid(8, (byte)(10 + i));
        return Texture2D.Deferred("p" + i, png, () => png)!;
    }

    [Fact]
    public void Pictures_read_ahead_are_decoded_a_few_at_a_time_and_freed_once_uploaded()
    {
        var loaded = Enumerable.Range(0, 10).Select(Picture).ToList();
        var decoding = new List<Texture2D>();
        var uploads = new List<Texture2D>();
        var ahead = new ReadAhead(decoding.Add);
        int maxHeld = 0;
        // The bound of 40 frames turns a stalled queue into a failed assertion instead of an
        // endless loop.
        for (int frame = 0; frame < 40 && ahead.Uploaded < loaded.Count; frame++)
        {
            ahead.Step(loaded, t => { uploads.Add(t); t.MarkOnCard(); }, budgetMs: 1000);
            // The worker threads finish what was started by the next frame.
            foreach (var t in decoding) t.Prepare();
            decoding.Clear();
            // Counted after this frame's decodes and before the next Step uploads them, when the
            // most pictures are Ready.
            maxHeld = Math.Max(maxHeld, loaded.Count(t => t.State == PictureState.Ready));
        }
        Assert.Equal(loaded, uploads);
        // The lower bound shows that pictures did become Ready, so the upper one is not met by
        // nothing happening.
        Assert.InRange(maxHeld, 1, ReadAhead.DecodesAhead);
        Assert.All(loaded, t => Assert.False(t.HoldsPixels));
        Assert.All(loaded, t => Assert.Equal(PictureState.OnCard, t.State));
    }

    [Fact]
    public void A_picture_still_decoding_holds_back_the_ones_after_it_and_nothing_is_started_twice()
    {
        var loaded = Enumerable.Range(0, 5).Select(Picture).ToList();
        var started = new List<Texture2D>();
        var uploads = new List<Texture2D>();
        var ahead = new ReadAhead(started.Add);
        ahead.Step(loaded, uploads.Add, budgetMs: 1000);
        Assert.Equal(loaded.Take(ReadAhead.DecodesAhead), started);
        Assert.Empty(uploads);

        // The second one finishes first: the first still holds the queue, and nothing new is started.
        loaded[1].Prepare();
        ahead.Step(loaded, uploads.Add, budgetMs: 1000);
        Assert.Empty(uploads);
        Assert.Equal(ReadAhead.DecodesAhead, started.Count);

        loaded[0].Prepare();
        ahead.Step(loaded, uploads.Add, budgetMs: 1000);
        Assert.Equal(new[] { loaded[0], loaded[1] }, uploads);
        // Two uploads free two places, so two more decodes may start, DecodesAhead + 2 in all.
        Assert.Equal(loaded.Take(ReadAhead.DecodesAhead + 2), started);
    }

    [Fact]
    public void Pictures_already_decoded_or_on_the_card_are_not_decoded_again()
    {
        // Sets up one picture in each state: decoded, on the card and untouched. Just the last
        // needs a decode, and just the first an upload.
        var loaded = Enumerable.Range(0, 3).Select(Picture).ToList();
        loaded[0].Prepare();
        loaded[1].MarkOnCard();
        var started = new List<Texture2D>();
        var uploads = new List<Texture2D>();
        new ReadAhead(started.Add).Step(loaded, uploads.Add, budgetMs: 1000);
        Assert.Equal(new[] { loaded[2] }, started);
        Assert.Equal(new[] { loaded[0] }, uploads);
    }

    [Fact]
    public void Only_the_pictures_wanted_now_are_read_ahead_and_a_new_scene_looks_again()
    {
        var loaded = Enumerable.Range(0, 6).Select(Picture).ToList();
        var wanted = new ScenePictures();
        wanted.Add(loaded[1]);
        wanted.Add(loaded[4]);
        var started = new List<Texture2D>();
        var uploads = new List<Texture2D>();
        var ahead = new ReadAhead(started.Add);
        for (int frame = 0; frame < 10; frame++)
        {
            ahead.Step(loaded, t => { uploads.Add(t); t.MarkOnCard(); }, 1000, wanted);
            // The list is not cleared, so Prepare runs again on pictures already on the card. They
            // must still be uploaded only once.
            foreach (var t in started) t.Prepare();
        }
        Assert.Equal(new[] { loaded[1], loaded[4] }, uploads);
        Assert.Equal(new[] { loaded[1], loaded[4] }, started.Distinct());

        // Another scene wants another picture, one the pass went by before.
        wanted.NewScene();
        // Picture 0 lies before the other two in the list, so it is found only if the pass starts
        // over from the front.
        foreach (var i in new[] { 1, 4, 0 }) wanted.Add(loaded[i]);
        for (int frame = 0; frame < 10; frame++)
        {
            ahead.Step(loaded, t => { uploads.Add(t); t.MarkOnCard(); }, 1000, wanted);
            foreach (var t in started) t.Prepare();
        }
        Assert.Equal(new[] { loaded[1], loaded[4], loaded[0] }, uploads);
    }
}
