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
    public async Task A_picture_read_ahead_is_decoded_at_once_when_a_scene_asks_for_it_before_its_turn()
    {
        Assets.PreloadPictures();
        var ahead = Assets.Loaded.Single(t => t.name == "pic2.png");
        await Task.Delay(100, TestContext.Current.CancellationToken);
        // Read ahead only: nothing decodes it until the host's read-ahead comes to it.
        Assert.False(ahead.IsPrepared);

        var asked = Assets.Texture("pic2.png");
        Assert.Same(ahead, asked);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!asked.IsPrepared && DateTime.UtcNow < until) await Task.Delay(10, TestContext.Current.CancellationToken);
        Assert.True(asked.IsPrepared);
        Assert.Equal(42, asked.PremultipliedPixels()[0]);
    }
}
