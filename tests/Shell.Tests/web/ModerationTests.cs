using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Nimbo.DevServices;

namespace Nimbo.Shell.Tests.Web;

/// <summary>Photo moderation against the dev moderation stand-in on loopback.</summary>
public sealed class ModerationTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the script test swaps in a world with its own launch module; Dispose
    /// then ends whichever world is current.
    /// </summary>
    private WebWorld _w = new();

    public void Dispose() => _w.Dispose();

    private const string Porn = "/vistra/imageapi/imageporn", Terror = "/vistra/imageapi/imageterrorism";

    /// <summary>
    /// Turns the callback into a return value: verdict stays null until the answer arrives, and the
    /// frames stepped here let it arrive. The tests below see 0 for a pass, 1 for a rejection and 2
    /// for a check that could not be carried out.
    /// </summary>
    private int Inspect(byte[] picture, int inspect)
    {
        int? verdict = null;
        new PostWebRequest().OnPhotoInspect(picture, inspect, evt => verdict = evt);
        _w.StepUntil(() => verdict is not null);
        return verdict!.Value;
    }

    // The stand-in answers "tag=NN" words found in the picture's bytes; see docs/dev-services.md.
    [Theory]
    [InlineData("clean picture", 0, 0, new[] { Porn, Terror })]
    [InlineData("knife=60", 0, 1, new[] { Porn, Terror })]
    [InlineData("porn=90", 0, 1, new[] { Porn })]
    [InlineData("porn=49", 1, 0, new[] { Porn })]
    [InlineData("porn=50", 1, 1, new[] { Porn })]
    [InlineData("female-genital=50", 1, 1, new[] { Porn })]
    [InlineData("normal_hot_porn=30 hot=74", 1, 0, new[] { Porn })]
    [InlineData("normal_hot_porn=30 hot=75", 1, 1, new[] { Porn })]
    [InlineData("knife=9", 2, 0, new[] { Terror })]
    [InlineData("knife=10", 2, 1, new[] { Terror })]
    [InlineData("porn=90", 2, 0, new[] { Terror })]
    [InlineData("errorcode=7 porn=90", 1, 0, new[] { Porn })]
    [InlineData("porn=90", 5, 0, new string[0])]
    public void The_verdict_follows_the_thresholds_and_the_checks_asked_for(string picture, int inspect, int verdict, string[] paths)
    {
        Assert.Equal(verdict, Inspect(Encoding.ASCII.GetBytes("\x89PNG " + picture), inspect));
        // Compares order and count as well as names. With inspect 0 the porn check goes first and
        // a rejection ends the run: "porn=90" leaves one path, while "knife=60" passes the first
        // check and is rejected by the second. Inspect 5 asks for no check, so nothing is
        // requested and the verdict is 0.
        Assert.Equal(paths, _w.Host.Paths);
    }

    [Fact]
    public void The_dev_update_host_carries_the_moderation_stand_in()
    {
        // Port 0 lets the system pick a free port, so BaseUrl is read only after Start. The server
        // shares the world's moderation options, so the same credentials sign valid requests for
        // both hosts.
        using var update = new UpdateServer(new UpdateServerOptions { Port = 0 }, moderation: _w.Host.Moderation).Start();
        // Only UrlCheck differs from the world's usual settings; without this call the checks
        // would go to the world's own host and prove nothing about the update server.
        WebServices.ApplySettings(_w.Salts(), new ModerationSettings
        {
            AppID = _w.Host.Moderation.AppID, UserID = _w.Host.Moderation.UserID, SecretID = _w.Host.Moderation.SecretID,
            SecretKey = _w.Host.Moderation.SecretKey, UrlCheck = update.BaseUrl + "/vistra/imageapi/",
        });
        Assert.Equal(1, Inspect(Encoding.ASCII.GetBytes("porn=90"), 1));
        Assert.Equal(0, Inspect(Encoding.ASCII.GetBytes("clean"), 0));
    }

    [Fact]
    public void A_check_that_fails_in_transport_is_2()
    {
        // The key is present but wrong, so the request is signed and sent, and the refusal comes
        // from the service as HTTP 401.
        WebServices.ApplySettings(_w.Salts(), new ModerationSettings
        {
            AppID = _w.Host.Moderation.AppID, UserID = _w.Host.Moderation.UserID, SecretID = _w.Host.Moderation.SecretID,
            SecretKey = "WrongSecretKey000000000000000000", UrlCheck = _w.Host.ModerationUrl,
        });
        Assert.Equal(2, Inspect([1, 2, 3], 0));
        // Inspect 0 asks for both checks, but a failed first one ends the run with 2, so the
        // terrorism check is not requested.
        Assert.Equal([Porn], _w.Host.Paths);
        // The refusal is logged without the key or the signature that carried it.
        Assert.Contains(_w.Inner.Errors, e => e.StartsWith("Nimbo.PostWebRequest.OnPhotoInspect: imageporn: HTTP 401", StringComparison.Ordinal));
        Assert.DoesNotContain(_w.Inner.Lines, l => l.Message.Contains("WrongSecretKey", StringComparison.Ordinal) || l.Message.Contains("Authorization", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_credential_is_the_transport_failure_and_no_request_is_made()
    {
        // SecretKey is left out while the address is valid, so the empty path list below shows
        // that the shell stopped before sending.
        WebServices.ApplySettings(_w.Salts(), new ModerationSettings
        {
            AppID = WebWorld.AppID, UserID = WebWorld.UserID, SecretID = WebWorld.SecretID, UrlCheck = _w.Host.ModerationUrl,
        });
        Assert.Equal(2, Inspect([1, 2, 3], 0));
        Assert.Empty(_w.Host.Paths);
        Assert.Contains("Nimbo.PostWebRequest.OnPhotoInspect: Settings \"Moderation:SecretKey\" are missing", _w.Inner.Errors);
    }

    [Fact]
    public async Task A_stand_in_without_credentials_refuses_a_good_signature_and_logs_the_missing_setting()
    {
        // A concurrent queue, since the server may log from a thread other than the test's.
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var update = new UpdateServer(new UpdateServerOptions { Port = 0 },
            moderation: new ModerationOptions { AppID = WebWorld.AppID, UserID = WebWorld.UserID, SecretID = WebWorld.SecretID });
        // Subscribed before Start, so a line logged during start-up is caught too.
        update.Logged += logged.Enqueue;
        update.Start();
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, update.BaseUrl + Porn)
        {
            Content = new StringContent($$"""{"app_id":"{{WebWorld.AppID}}","url":"http://pictures.example.net/a.png"}""", Encoding.UTF8, "text/json"),
        };
        // The expiry lies an hour ahead and the key is the right one, which leaves the server's
        // missing setting as the reason for the 401. The value is bare Base64 with no scheme in
        // front, so it is added without the header parser's validation.
        request.Headers.TryAddWithoutValidation("Authorization", Signature(WebWorld.SecretKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600));
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Single(logged, l => l == "Nimbo.DevServices: moderation: setting \"Moderation:SecretKey\" is missing; every request is refused");
    }

    /// <summary>
    /// The cases fix how the text is read: a confidence may end at a brace as well as a comma; with
    /// porn given as 80 and then 20, the earlier 80 does not reject. "guns" at 10 rejects under
    /// inspect 2 but not under 1, inspect 3 rejects nothing, and a non-zero errorcode passes even
    /// with porn at 90.
    /// </summary>
    [Theory]
    [InlineData("""{"errorcode":0,"tags":[{"tag_name":"porn","tag_confidence":50}]}""", 1, true)]
    [InlineData("""{"errorcode":0,"tags":[{"tag_name":"porn","tag_confidence":80,"x":1},{"tag_name":"porn","tag_confidence":20,"x":1}]}""", 1, false)]
    [InlineData("""{"errorcode":0,"tags":[{"tag_name":"blood","tag_confidence":30,"x":1}]}""", 2, true)]
    [InlineData("""{"errorcode":0,"tags":[{"tag_name":"guns","tag_confidence":10,"x":1}]}""", 2, true)]
    [InlineData("""{"errorcode":0,"tags":[{"tag_name":"guns","tag_confidence":10,"x":1}]}""", 1, false)]
    [InlineData("""{"errorcode":0,"tags":[{"tag_name":"porn","tag_confidence":90,"x":1}]}""", 3, false)]
    [InlineData("""{"errorcode":5,"tags":[{"tag_name":"porn","tag_confidence":90,"x":1}]}""", 1, false)]
    [InlineData("""no markers here""", 1, false)]
    public void The_judge_reads_the_answer_by_its_markers(string content, int inspect, bool rejected) =>
        Assert.Equal(rejected, PostWebRequest.PhotoInspectJudge(content, inspect));

    [Fact]
    public void Service_errors_are_logged_and_pass()
    {
        // The judge is static and returns false, a pass, for both kinds of bad answer; the log
        // alone tells them apart. Text with no errorcode is logged as a cloud error, a non-zero
        // errorcode as the cloud failing to read the picture, each followed by the answer itself.
        Assert.False(PostWebRequest.PhotoInspectJudge("nothing", 1));
        Assert.False(PostWebRequest.PhotoInspectJudge("""{"errorcode":3,"x":1}""", 2));
        Assert.Contains("Nimbo.PhotoManager_Sex.SexEnd:云端报错\nnothing", _w.Inner.Errors);
        Assert.Contains("Nimbo.PhotoManager_Sex.SexEnd:云端读图失败\n{\"errorcode\":3,\"x\":1}", _w.Inner.Errors);
    }

    [Theory]
    [InlineData("http://pictures.example.net/a.png", false, false)]
    [InlineData("http://pictures.example.net/a.png?porn=95", false, true)]
    [InlineData("http://pictures.example.net/a.png?porn=95", true, false)]
    [InlineData("http://pictures.example.net/b.png?blood=40", true, true)]
    public void A_picture_by_address_gets_a_yes_or_no(string url, bool isBlood, bool rejected)
    {
        bool? verdict = null;
        // One call makes one check, chosen by isBlood. That is why the address with porn=95 passes
        // when isBlood is true: only the terrorism check is asked, and it finds nothing of its
        // own.
        _w.Manager.StartRoutine(PhotoManager_Sex.Instance.CorCheckImg(url, isBlood, b => verdict = b));
        _w.StepUntil(() => verdict is not null);
        Assert.Equal(rejected, verdict);
        Assert.Equal([isBlood ? Terror : Porn], _w.Host.Paths);
    }

    [Theory]
    [InlineData("Moderation:SecretKey", false)]
    [InlineData("Moderation:UrlCheck", true)]
    [InlineData("Moderation:AppID", false)]
    public void A_picture_by_address_with_a_setting_missing_fails_its_check_once_on_a_later_frame(string missing, bool isBlood)
    {
        // Credentials() builds a new object on each call, so blanking a setting here leaves the
        // world's host untouched. Null and the empty string both have to count as missing.
        var settings = _w.Credentials();
        switch (missing)
        {
            case "Moderation:SecretKey": settings.SecretKey = null; break;
            case "Moderation:UrlCheck": settings.UrlCheck = ""; break;
            case "Moderation:AppID": settings.AppID = null; break;
        }
        WebServices.ApplySettings(_w.Salts(), settings);
        var verdicts = new List<bool>();

        PhotoManager_Sex.Instance.CheckImg("http://pictures.example.net/a.png?porn=95", isBlood, verdicts.Add);
        // The callback must not run inside CheckImg itself, even though the missing setting could
        // be known at once.
        Assert.Empty(verdicts);
        _w.StepUntil(() => verdicts.Count > 0);
        // Three further frames give a second, unwanted callback the chance to show up.
        for (var i = 0; i < 3; i++) _w.Inner.Frame();

        // The verdict is false although the address carries porn=95: a check that cannot be made
        // does not reject the picture.
        Assert.Equal([false], verdicts);
        var check = isBlood ? "imageterrorism" : "imageporn";
        Assert.Equal([$"Nimbo.PhotoManager_Sex.CorCheckImg: {check}: Settings \"{missing}\" are missing"],
            _w.Inner.Errors.Where(e => e.StartsWith("Nimbo.PhotoManager_Sex.", StringComparison.Ordinal)));
        Assert.Empty(_w.Host.Paths);
    }

    [Fact]
    public void The_test_panels_moderation_button_logs_a_verdict_for_each_sample_and_check()
    {
        // The present manager is destroyed and the static flag set before GetInstance is called
        // again, because the panel is looked up under the instance obtained after the flag is on.
        EngineObject.DestroyNow(SDKManager.GetInstance().SceneObject);
        SDKManager._isTest = true;
        var panel = SDKManager.GetInstance();
        _w.Inner.Frame();
        panel.Transform.Find("SDKTestPanel/Moderation")!.SceneObject.GetComponent<TestPanelButton>()!.Click!();

        // Sorted by ordinal value so the order in which the checks finish does not matter.
        // "sample-clean" comes before "sample.png" because '-' sorts below '.'.
        string[] Verdicts() => _w.Inner.Infos.Where(l => l.StartsWith("Nimbo.SDKManager.TestPanel:", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        // Three samples times two checks make six lines.
        _w.StepUntil(() => Verdicts().Length == 6);
        Assert.Equal(
        [
            "Nimbo.SDKManager.TestPanel: http://pictures.example.net/sample-clean.png imageporn: passed",
            "Nimbo.SDKManager.TestPanel: http://pictures.example.net/sample-clean.png imageterrorism: passed",
            "Nimbo.SDKManager.TestPanel: http://pictures.example.net/sample.png?blood=60 imageporn: passed",
            "Nimbo.SDKManager.TestPanel: http://pictures.example.net/sample.png?blood=60 imageterrorism: rejected",
            "Nimbo.SDKManager.TestPanel: http://pictures.example.net/sample.png?porn=90 imageporn: rejected",
            "Nimbo.SDKManager.TestPanel: http://pictures.example.net/sample.png?porn=90 imageterrorism: passed",
        ], Verdicts());
    }

    // The signature is made here independently, as the moderation service's documented scheme has it.
    private static string Signature(string key, long expiry, string appId = WebWorld.AppID)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        // The HMAC covers this exact text, so field names, their order and the empty last field
        // are all part of the signature.
        var plain = Encoding.UTF8.GetBytes($"u={WebWorld.UserID}&a={appId}&k={WebWorld.SecretID}&e={expiry}&t={now}&r=7&f=");
        // The 20 bytes of the HMAC-SHA1 go first and the plain text follows, all in one Base64
        // string; the receiver can split it at byte 20 and compute the HMAC again from the rest.
        return Convert.ToBase64String([.. HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), plain), .. plain]);
    }

    /// <summary>
    /// Each refused case has one fault: an expiry one second in the past with the right key, or a
    /// key differing in its last character with an hour left.
    /// </summary>
    [Theory]
    [InlineData(3600, WebWorld.SecretKey, HttpStatusCode.OK)]
    [InlineData(-1, WebWorld.SecretKey, HttpStatusCode.Unauthorized)]
    [InlineData(3600, "TestSecretKey0000000000000000001", HttpStatusCode.Unauthorized)]
    public async Task The_stand_in_refuses_an_expired_or_wrong_signature(long expiresIn, string key, HttpStatusCode expected)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, _w.Host.ModerationUrl + "imageporn")
        {
            Content = new StringContent($$"""{"app_id":"{{WebWorld.AppID}}","url":"http://pictures.example.net/a.png"}""", Encoding.UTF8, "text/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", Signature(key, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + expiresIn));
        using var response = await client.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public void A_script_has_a_picture_checked_by_the_stand_in()
    {
        // Dispose ends only the world held at that time, so the first one has to be ended here
        // before it is replaced.
        _w.Dispose();
        _w = new WebWorld("""
            verdicts = {}
            function LaunchStart()
                local web = PostWebRequest()
                web:OnPhotoInspect("clean picture", 0, function(code) verdicts.clean = code end)
                web:OnPhotoInspect("a picture with blood=80 in it", 0, function(code) verdicts.blood = code end)
            end
            function LaunchUpdate() end
            function LaunchLateUpdate() end
            """);
        var verdicts = (LuaTable)_w.Manager.Runtime.Globals["verdicts"]!;
        // A Lua field that is still nil reads as null, so this waits for both callbacks, whichever
        // comes first.
        _w.StepUntil(() => verdicts["clean"] is not null && verdicts["blood"] is not null);
        // Lua integers arrive as long, hence 0L and 1L; comparing with an int would fail on the
        // boxed type.
        Assert.Equal(0L, verdicts["clean"]);
        Assert.Equal(1L, verdicts["blood"]);
    }
}
