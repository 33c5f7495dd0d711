using Hollerun.Platform;

namespace Hollerun.PhoneHost;

/// <summary>Runs the simulated phone host's work every frame: due SDK callbacks, the parameter fetch, file reloads.</summary>
public sealed class PhoneHostDriver : Component
{
    public SimulatedPhone? phone;

    protected override void Update() => phone?.Tick();
}

/// <summary>Puts the phone host, or the plain desktop's stand-ins, behind the game's platform seams.</summary>
public static class PhoneHostSetup
{
    /// <summary>The phones installed into the current world; the next world (or none) closes them.</summary>
    private static readonly List<SimulatedPhone> installed = new();

    static PhoneHostSetup() => Runtime.OnInstall(() =>
    {
        SimulatedPhone[] phones;
        lock (installed)
        {
            phones = installed.ToArray();
            installed.Clear();
        }
        foreach (var phone in phones)
        {
            if (HostBridge.Host == phone) HostBridge.Host = null;
            UrlOpener.Override = null;
            phone.Dispose();
        }
    });

    /// <summary>
    /// Installs the simulated phone host into the current world: the host bridge, the ad network SDKs and the share
    /// SDK, and a recorder for the addresses the game opens. Host calls are appended to host-events.jsonl in
    /// <paramref name="dataDir"/>.
    /// </summary>
    public static SimulatedPhone Install(World world, HostFile file, string? filePath, string dataDir, int? seed)
    {
        var events = new HostEventLog(Path.Combine(dataDir, HostEventLog.FileName), world.Log);
        var phone = new SimulatedPhone(file, filePath, events);
        HostBridge.Host = phone;
        var networks = new SimulatedNetworks(phone, seed);
        AdNetworks.Admob = new SimulatedAdmob(networks);
        AdNetworks.Facebook = new SimulatedFacebook(networks);
        VideoNetworks.Vg = new SimulatedVg(networks);
        VideoNetworks.U3d = new SimulatedU3d(networks);
        ShareSdks.Current = new SimulatedShare(phone);
        // The cross-promotion's configuration server, when the file names one.
        if (file.ConfigServer is not null) CrossPromo.SelfAdDefine.SetServer(file.ConfigServer);
        // The phone hands store and web links to their apps; here they are recorded, not opened.
        UrlOpener.Override = url => phone.Record("openURL", url);
        lock (installed) installed.Add(phone);

        var go = new GameObject("PhoneHost", world);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<PhoneHostDriver>(d => d.phone = phone);
        world.Log.Info("host: simulated phone host started" + (filePath is null ? "" : " from " + filePath));
        return phone;
    }

    /// <summary>A plain desktop: no host bridge, no ad networks; sharing goes through the share sheet.</summary>
    public static void InstallDesktop(World world) => ShareSdks.Current = new ShareSheet();
}
