using System.Runtime.CompilerServices;
using Hollerun.PhoneHost;
using Hollerun.Platform;

namespace Hollerun.Tests.Ads;

/// <summary>The simulated phone host's place behind the platform seams, and its end when the world changes.</summary>
public class HostSetupTests
{
    /// <summary>Installs two phones into one world, then replaces the world; returns the phones' files and weak handles.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (string[] files, WeakReference[] phones) TwoPhonesThenANewWorld(string dataDir)
    {
        var t = new TestWorld();
        var files = new string[2];
        var phones = new WeakReference[2];
        for (int i = 0; i < 2; i++)
        {
            var dir = Directory.CreateDirectory(Path.Combine(dataDir, "p" + i)).FullName;
            var phone = PhoneHostSetup.Install(t.World, HostFile.Parse("{}"), null, dir, 1);
            phone.Events.Write(DateTime.Now, "before", []);
            files[i] = phone.Events.Path;
            phones[i] = new WeakReference(phone);
        }
        Assert.Same(phones[1].Target, HostBridge.Host);
        Assert.NotNull(UrlOpener.Override);

        Runtime.Install(new World());

        Assert.Null(HostBridge.Host);
        Assert.Null(UrlOpener.Override);
        Assert.Null(AdNetworks.Admob);
        foreach (var w in phones) ((SimulatedPhone)w.Target!).Events.Write(DateTime.Now, "after", []);
        return (files, phones);
    }

    [Fact]
    public void A_new_world_closes_every_phone_of_the_old_one_and_keeps_none_of_them()
    {
        var dataDir = Directory.CreateTempSubdirectory("hollerun-host-").FullName;
        try
        {
            var (files, phones) = TwoPhonesThenANewWorld(dataDir);

            // Closed: the call made after the change did not reach the event files.
            foreach (var f in files) Assert.Equal(["before"], File.ReadAllLines(f).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("call").GetString()));
            // And nothing of the process holds on to them any more.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.All(phones, w => Assert.False(w.IsAlive, "a phone of the old world is still held"));
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }
}
