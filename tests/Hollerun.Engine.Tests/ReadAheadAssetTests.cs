namespace Hollerun.Engine.Tests;

/// <summary>Pictures read ahead from the asset folder (the only tests of this project that use the folder).</summary>
public sealed class ReadAheadAssetTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("hollerun-assets-").FullName;
    private readonly string oldRoot = Assets.Root;
    private readonly bool oldDecodeAhead = Assets.DecodeAhead;

    public ReadAheadAssetTests()
    {
        for (int i = 0; i < 4; i++) File.WriteAllBytes(Path.Combine(root, "pic" + i + ".png"), TestPictures.Solid(4, (byte)(40 + i)));
        Assets.Root = root;
        Assets.DecodeAhead = true;
    }

    public void Dispose()
    {
        Assets.Root = oldRoot;
        Assets.DecodeAhead = oldDecodeAhead;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_picture_read_ahead_is_decoded_at_once_when_a_scene_asks_for_it_before_its_turn()
    {
        var held = HeldWorkers.Install();
        Assets.PreloadPictures();
        var ahead = Assets.Loaded.Single(t => t.name == "pic2.png");
        // Read ahead only: nothing is handed over for decoding until the host's read-ahead comes to it.
        Assert.Equal(0, held.Count);
        Assert.False(ahead.State == PictureState.Ready);

        var asked = Assets.Texture("pic2.png");
        Assert.Same(ahead, asked);
        Assert.Equal(1, held.Count);
        held.RunAll();
        Assert.True(asked.State == PictureState.Ready);
        Assert.Equal(42, asked.PremultipliedPixels()[0]);
    }
}
