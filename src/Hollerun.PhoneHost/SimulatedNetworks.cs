using System.Numerics;
using Hollerun.Platform;

namespace Hollerun.PhoneHost;

/// <summary>What the simulated networks share: the host, the fill draws and the behaviour of each network key.</summary>
public sealed class SimulatedNetworks
{
    private readonly System.Random random;

    public SimulatedNetworks(SimulatedPhone phone, int? seed)
    {
        Phone = phone;
        random = seed is { } s ? new System.Random(s ^ 0x5eed) : new System.Random();
    }

    public SimulatedPhone Phone { get; }
    public NetworkBehaviour Behaviour(string key) => Phone.File.Network(key);

    /// <summary>Whether a load of <paramref name="key"/> fills, by its fill rate.</summary>
    public bool Fills(string key)
    {
        double fill = Behaviour(key).fill;
        return fill >= 1 || random.NextDouble() < fill;
    }

    /// <summary>The error of a load or start-up without an id, as a network's server answers it.</summary>
    public const string EmptyIdError = "Invalid request: the ad unit id is empty";

    /// <summary>
    /// Runs a load: after the network's load time, success or its error text, on the main thread. A load without
    /// an ad unit id always fails, with <see cref="EmptyIdError"/>, as the network refuses it.
    /// </summary>
    public void Load(string key, string format, string id, Action success, Action<string> failure)
    {
        var b = Behaviour(key);
        Phone.Scheduler.After(b.load_seconds, () =>
        {
            if (id.Length == 0)
            {
                Phone.Record(key + ".failed", format, id, EmptyIdError);
                failure(EmptyIdError);
            }
            else if (Fills(key))
            {
                Phone.Record(key + ".loaded", format, id);
                success();
            }
            else
            {
                Phone.Record(key + ".failed", format, id, b.error);
                failure(b.error);
            }
        });
    }
}
