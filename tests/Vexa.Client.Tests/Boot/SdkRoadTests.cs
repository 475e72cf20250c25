/*
 * Follows the start that goes through the platform SDK: a version call, then three small check
 * files, then the hand-over to the scripts. One loopback server plays all the endpoints and picks
 * its reply by path. The test starts the client, runs it until the hand-over and then reads the
 * settings that the replies left behind.
 */
using System.Text.RegularExpressions;
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Tests.Boot;

public sealed class SdkRoadTests : IDisposable
{
    private readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The second row sends text that cannot be parsed. The start must still reach the hand-over,
    /// with checking at 0 and the picture flag false.
    /// </summary>
    [Theory]
    [InlineData("1", "1", 1, true)]
    [InlineData("not-a-number", "maybe", 0, false)]
    public void With_the_platform_sdk_the_version_call_and_the_check_files_lead_to_the_hand_over(
        string check, string show18, int expectedChecking, bool expectedShow18)
    {
        using var server = new LoopbackHttpServer((_, path) =>
        {
            if (path.Contains("cdnApi", StringComparison.Ordinal))
            {
                // Only the part before the colon is used: "9:extra" becomes the 9 in the expected
                // web address.
                return (200, "{\"version\":\"9:extra\",\"packageUrl\":\"\",\"packversion\":0}");
            }

            if (path.Contains("android_check.txt", StringComparison.Ordinal))
            {
                return (200, check);
            }

            // A path that matches none of the tests gets the show18 text, so a new endpoint on
            // this road needs its own branch.
            return path.Contains("showVersion.txt", StringComparison.Ordinal) ? (200, "1.2.3") : (200, show18);
        });
        var config = "[appsetting]\ninternal_sdk=1\nlocalization=ZH_CN\nchannel=telvaro\n" +
            $"[download]\nresource_server={server.Url("/res/")}\ncdn_server_link={server.Url("/cdnApi.php")}\nupdate_mode=1\n";
        _world.WritePackagedConfig(config);
        var handedOver = false;
        BootSeams.ScriptStart = _ => handedOver = true;

        ClientEntry.Start(_world.Options);

        Assert.True(_world.RunUntil(() => handedOver, 6000), string.Join("\n", _world.Lines));
        // Built from the configured resource server, the version from the call and the platform
        // folder.
        Assert.Equal(server.Url("/res/9/Android"), User_Config.web_url);
        Assert.Equal(expectedChecking, CenterServerManager.Instance.Checking);
        Assert.Equal("1.2.3", User_Config.showVersion);
        Assert.Equal(expectedShow18, User_Config.show18Img);

        // The filter leaves out the version call, so the count covers just the check files.
        var checkPaths = server.Paths.Where(p => p.Contains(".txt?v=", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, checkPaths.Count);
        // The stamp must be a plausible yyyyMMddHHmmss, with months 01 to 12 and hours 00 to 23; a
        // month of 00 or an hour of 24 would fail.
        Assert.All(checkPaths, p => Assert.Matches(new Regex(@"\?v=20\d{2}(0[1-9]|1[0-2])(0[1-9]|[12]\d|3[01])([01]\d|2[0-3])[0-5]\d[0-5]\d$"), p));
    }
}
