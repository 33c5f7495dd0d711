using System.Reflection;
using Hollerun.Desktop.Host;
using Xunit;

namespace Hollerun.Tests.Desktop;

public sealed class WarmUpTests
{
    private static bool Within(Type? type, Type outer)
    {
        for (; type is not null; type = type.DeclaringType)
            if (type == outer) return true;
        return false;
    }

    [Theory]
    [InlineData(false)] // a desktop run: nothing reaches the network
    [InlineData(true)]  // the simulated phone: parameters and promotions arrive over the network
    public void The_code_prepared_ahead_is_the_game_s_and_the_network_s_only_where_the_run_can_use_it(bool phoneHost)
    {
        var methods = WarmUp.MethodsToPrepare(phoneHost).ToList();
        var assemblies = methods.Select(m => m.DeclaringType!.Assembly).Distinct().ToList();

        // The game's and the engine's code always: the first round, dialog and record read compile nothing.
        Assert.Contains(methods, m => m.DeclaringType == typeof(Hollerun.Scenes.Dialogs));
        Assert.Contains(methods, m => m.DeclaringType == typeof(World) && m.Name == nameof(World.Step));
        Assert.Equal(phoneHost, assemblies.Contains(typeof(Hollerun.PhoneHost.SimulatedPhone).Assembly));
        // The web requests' own methods and their state machines (nested types) only with the phone.
        var web = methods.Where(m => Within(m.DeclaringType, typeof(WebRequest))).ToList();
        Assert.Equal(phoneHost, web.Any(m => m.DeclaringType == typeof(WebRequest)));
        Assert.Equal(phoneHost, web.Any(m => m.DeclaringType != typeof(WebRequest)));
        // Only what can be prepared: no open generic, no abstract method.
        Assert.DoesNotContain(methods, m => m.ContainsGenericParameters || m.IsAbstract);
    }
}
