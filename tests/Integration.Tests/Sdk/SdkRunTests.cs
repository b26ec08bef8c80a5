/*
 * Runs the player headless for five frames in a process of its own and reads its log to see how
 * the SDK login behaves with and without a simulated Android host. Run writes the given settings,
 * starts the player, requires exit status 0 and returns the output for the test to search.
 */
namespace Nimbo.Integration.Tests.Sdk;

public class SdkRunTests
{
    private static readonly Dictionary<string, string> NoArchives = new() { ["NIMBO__Build__IsScriptBundle"] = "false" };

    /// <summary>
    /// The caller owns the folder, so what the player stored under "persistent" can still be read
    /// after the process has ended.
    /// </summary>
    private static PlayerProcess.Result Run(TempFolder tmp, string platform, string settings)
    {
        File.WriteAllText(tmp["settings.json"], settings);
        // No update service and no archives here: the runs need no archive key.
        var r = PlayerProcess.Run(["--headless", "--platform", platform, "--frames", "5", "--fixed-dt", "0.02",
            "--persistent", tmp["persistent"], "--settings", tmp["settings.json"]], NoArchives);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        return r;
    }

    [Fact]
    public void An_android_run_logs_in_through_the_simulated_host()
    {
        using var tmp = new TempFolder();
        var r = Run(tmp, "android", """
            {
              "Build": { "IsLog": true },
              "AndroidHost": { "Simulated": true, "LoginAtInit": true, "Account": "it-user,it-sign-5f2a,3" }
            }
            """);

        Assert.Contains("[INFO] Nimbo.SDKForAndroid.IsSdkLoginIn", r.Output);
        Assert.Contains("[INFO] Nimbo.SDKManager.InitCallBack:true", r.Output);
        Assert.Contains("[INFO] Nimbo.SDKManager.LoginCallBack:true", r.Output);
        // The sign is the second part of Account; its distinctive text lets a plain substring
        // search find it anywhere in the log.
        Assert.DoesNotContain("it-sign-5f2a", r.Output);
        // No update service runs here: the launch's server-configuration failure is the one expected error.
        Assert.DoesNotContain("[ERROR]", r.Output.Replace("[ERROR] Read ServerConfig Failure.", ""));
        var preferences = File.ReadAllText(Path.Combine(tmp["persistent"], "preferences.json"));
        // With an SDK login the user id goes to the host; the sign stays here, protected.
        Assert.Contains("\"Password\"", preferences);
        // The check for the Password key comes first, so the missing plain text means the sign was
        // stored in another form, not left out.
        Assert.DoesNotContain("it-sign-5f2a", preferences);
    }

    [Theory]
    [InlineData("desktop", """{ "AndroidHost": { "Simulated": true, "LoginAtInit": true, "Account": "u,s,1" } }""")]
    [InlineData("android", """{ "AndroidHost": { "Simulated": false } }""")]
    public void Without_a_java_host_the_shell_starts_on_the_base_behaviour(string platform, string settings)
    {
        using var tmp = new TempFolder();
        var r = Run(tmp, platform, settings);

        // The desktop case asks for a simulated host with an account and still ends here, so those
        // settings alone do not bring the host up; the android case gets here by turning
        // simulation off.
        Assert.Contains("[ERROR] Nimbo.SDKForAndroid:java.lang.ClassNotFoundException: com.velmora.MainActivity", r.Output);
        Assert.DoesNotContain("LoginCallBack", r.Output);
        Assert.Contains("Nimbo stopped after 5 frames with exit status 0", r.Output);
    }
}
