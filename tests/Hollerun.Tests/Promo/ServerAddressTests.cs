/*
 * Checks how the host file's "config_server" text turns into the base address from which
 * SelfAdDefine builds its URLs. The first three tests just parse or load a host file and look at
 * ConfigServer or at the exception. The last one installs a phone host into a fresh TestWorld and
 * reads the static SelfAdDefine addresses, so there the world has to come before the host.
 */
using Hollerun.CrossPromo;
using Hollerun.PhoneHost;

namespace Hollerun.Tests.Promo;

/// <summary>Where the configuration server is: the host file's "config_server", or the build's own address.</summary>
public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8000/", "http://127.0.0.1:8000/")]
    [InlineData("https://promo.example/base", "https://promo.example/base/")]
    [InlineData("file:///srv/promo/", "file:///srv/promo/")]
    public void An_address_in_the_host_file_is_the_base_address_ending_in_a_slash(string written, string expected) =>
        Assert.Equal(expected, HostFile.Parse("{\"config_server\":\"" + written + "\"}").ConfigServer);

    [Fact]
    public void A_folder_in_the_host_file_is_taken_from_the_files_own_folder_as_a_file_address()
    {
        var dir = Directory.CreateTempSubdirectory("hollerun-hostfile-").FullName;
        try
        {
            // The host file sits one level down, so "../promo server" must lead to the folder
            // "promo server" beside "host"; taken from the working directory, the address would
            // differ. That folder is not created: loading does not need it to exist.
            var hostDir = Path.Combine(dir, "host");
            Directory.CreateDirectory(hostDir);
            var file = Path.Combine(hostDir, "promo.json");
            File.WriteAllText(file, "{\"config_server\":\"../promo server\"}");

            var server = HostFile.Load(file).ConfigServer;

            Assert.Equal(new Uri(Path.Combine(dir, "promo server") + "/").AbsoluteUri, server);
            Assert.StartsWith("file:///", server);
            Assert.EndsWith("/promo%20server/", server);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("ftp://example/promo/")]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    public void Anything_else_is_a_one_line_error_naming_the_member(string written)
    {
        // The second argument is the file name that the message carries after "host file".
        var e = Assert.Throws<HostFileException>(() => HostFile.Parse("{\"config_server\":\"" + written + "\"}", "h.json"));
        Assert.StartsWith("host file h.json: member \"config_server\" must be", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_host_names_the_server_and_without_one_the_builds_server_is_used()
    {
        using var rig = new PromoRig();
        var world = new TestWorld();
        Assert.Equal(SelfAdDefine.DefaultServer, SelfAdDefine.Server);

        // The address is written without its last slash; parsing adds it, which is why
        // "remote_config/conf/" can simply follow "promo/". No frame is stepped, so the test looks
        // at the addresses alone.
        PhoneHostSetup.Install(world.World, HostFile.Parse("{\"config_server\":\"http://127.0.0.1:1/promo\"}"), null, rig.DataDir, 1);
        Assert.Equal("http://127.0.0.1:1/promo/remote_config/conf/", SelfAdDefine.conf_url);
        Assert.Equal("http://127.0.0.1:1/promo/remote_config/icon/", SelfAdDefine.icon_url);
        Assert.Equal("http://127.0.0.1:1/promo/remote_config/pic/", SelfAdDefine.pic_url);

        // A new run starts from the build's server; a host file without the member keeps it.
        world = new TestWorld();
        PhoneHostSetup.Install(world.World, HostFile.Parse("{}"), null, rig.DataDir, 1);
        Assert.Equal(SelfAdDefine.DefaultServer, SelfAdDefine.Server);
        Assert.Equal(SelfAdDefine.DefaultServer + "remote_config/conf/", SelfAdDefine.conf_url);
    }
}
