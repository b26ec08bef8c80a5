using System.Collections;
using System.Globalization;
using System.Numerics;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.UI;
using Nimbo.Engine.Web;
using Nimbo.Shell.Common;
using Nimbo.Shell.Sdk.Android;
using Nimbo.Shell.Web;
using OperatingSystem = Nimbo.Shell.Common.OperatingSystem;

namespace Nimbo.Shell.Sdk;

/// <summary>
/// Where the game meets the platform SDK: the component on the kept scene object "SDKManager". It owns the
/// bridge, keeps the login state and turns the host's messages into event texts for the scripts.
/// </summary>
public sealed class SDKManager : Component
{
    private static readonly EventUtils.EventWithString Nothing = _ => { };

    private static SDKManager? _instance;

    /// <summary>The SDK bridge; set by <see cref="GetInstance"/> before anyone else can reach the manager.</summary>
    public SDKBase BrennApi = null!;

    private EventUtils.EventWithString _callBack = Nothing;
    private bool _isLogin;
    private EventUtils.EventWithByte? _funcImg;
    // The on-screen test panel; nothing sets it in normal operation.
    internal static bool _isTest = false;
    private string _sLog = "";
    private Text? _testLabel;

    /// <summary>The manager, created with its bridge on first use.</summary>
    public static SDKManager GetInstance()
    {
        if (IsAlive(_instance) && IsAlive(_instance.SceneObject)) return _instance;
        var obj = new SceneObject("SDKManager");
        obj.KeepAcrossSceneLoads();
        var manager = obj.AddComponent<SDKManager>();
        _instance = manager;
        if (AssetDataPath.IsSDK) manager.BrennApi = new SDKForAndroid();
        manager.BrennApi ??= new SDKBase();
        manager.BrennApi.Init();
        return manager;
    }

    internal bool IsLogin => _isLogin;

    internal string LastJavaLog => _sLog;

    /// <summary>Opens the SDK login unless already logged in.</summary>
    public void Login(int flag)
    {
        if (!_isLogin) BrennApi.Login(flag);
    }

    /// <summary>The scripts' event callback; events before the first call are dropped.</summary>
    public void Listen(EventUtils.EventWithString func) => _callBack = func ?? Nothing;

    /// <summary>Asks the host's picker for a picture; <paramref name="func"/> gets its bytes, or null when cancelled or failed.</summary>
    public void PhotoUI(string sImg, int w, int h, EventUtils.EventWithByte func)
    {
        _funcImg = func;
        if (func is not null) BrennApi.PhotoUI(sImg, w, h);
    }

    // ---- host messages ----

    public void InitCallBack(string success)
    {
        HostLog("Nimbo.SDKManager.InitCallBack:" + success);
        if (success != "true") BrennApi.Init();
    }

    public void LoginCallBack(string success)
    {
        HostLog("Nimbo.SDKManager.LoginCallBack:" + success);
        _isLogin = success == "true";
        Raise(_isLogin ? "LoginSuccess" : "LoginFailed");
    }

    public void SwitchCallBack(string success)
    {
        HostLog("Nimbo.SDKManager.SwitchCallBack:" + success);
        if (success == "true") Raise("SwitchSuccess");
    }

    public void LogoutCallBack(string success)
    {
        HostLog("Nimbo.SDKManager.LogoutCallBack:" + success);
        if (success != "true") return;
        _isLogin = false;
        Raise("LogoutCallBack");
    }

    public void PayCallBack(string success)
    {
        HostLog("Nimbo.SDKManager.PayCallBack:" + success);
        Raise(success == "true" ? "PaySuccess" : "PayFailed");
    }

    public void ShareCallBack(string success)
    {
        HostLog("Nimbo.SDKManager.ShareCallBack:" + success);
        Raise(success == "true" ? "ShareSuccess" : "ShareFailed");
    }

    public void ShowQuitPanelBack(string success)
    {
    }

    public void QuitUI(string sPar)
    {
        HostLog("Nimbo.SDKManager.QuitUI");
        Raise("QuitUI");
    }

    public void AskRight(string sPar)
    {
        HostLog("Nimbo.SDKManager.AskRight");
        Raise("AskRight," + sPar);
    }

    public void SetPhoto(string sUrl)
    {
        if (!string.IsNullOrEmpty(sUrl))
        {
            // The host's own answer may name a file anywhere; the same call from a script may not.
            var fromHost = World.Current.DeliveringMessage is { Method: nameof(SetPhoto) } m && m.Argument == sUrl;
            StartRoutine(Cor_Photo(sUrl, fromHost));
            return;
        }
        var func = _funcImg;
        _funcImg = null;
        func?.Invoke(null!);
    }

    /// <summary>The account record after a login or switch: user id, sign, channel and an optional fourth field.</summary>
    public void SetUserCallBack(string data)
    {
        var fields = (data ?? "").Split(',');
        // A short record would leave the account half stored; refuse it whole.
        if (fields.Length < 3)
        {
            L.LogError($"Nimbo.SDKManager.SetUserCallBack: an account record has {fields.Length} field(s), at least 3 are needed; it is ignored");
            return;
        }
        BrennApi.SetUserID(fields[0]);
        BrennApi.SetSign(fields[1]);
        BrennApi.SetChannelID(ParseChannel(fields[2]));
        if (fields.Length == 3) LoginCallBack("true");
        else if (fields[3] == "Switch") LogoutCallBack("true");
        else SwitchCallBack("true");
    }

    public void JavaLog(string sLog)
    {
        _sLog = sLog ?? "";
        if (_testLabel is not null) _testLabel.Value = _sLog;
    }

    internal static int ParseChannel(string field) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var channel) ? channel : 0;

    private void Raise(string evt) => _callBack(evt);

    private static void HostLog(string line)
    {
        if (AssetDataPath.OS != OperatingSystem.WINDOWS) Log.Info(line);
    }

    private IEnumerator Cor_Photo(string path, bool fromHost)
    {
        var address = path;
        if (AssetDataPath.OS != OperatingSystem.WINDOWS)
        {
            address = AssetDataPath.FileUrl(path);
            Log.Info("Nimbo.SDKManager.Cor_Photo:" + address);
        }
        using var request = WebRequest.Get(address);
        request.OpensAnyFile = fromHost;
        yield return request.Send();
        var func = _funcImg;
        _funcImg = null;
        if (func is null) yield break;
        // A picture that did not load is a failed pick, as a cancelled one is.
        if (request.Error.Length > 0)
        {
            L.LogError($"Nimbo.SDKManager.Cor_Photo: {address}: {request.Error}");
            func(null!);
        }
        else func(request.Bytes);
    }

    // ---- test panel ----

    protected override void OnStart()
    {
        if (_isTest) BuildTestPanel();
    }

    private void BuildTestPanel()
    {
        var canvas = new SceneObject("SDKTestPanel").AddComponent<Canvas>();
        canvas.Transform.SetParent(Transform, false);
        canvas.SortingOrder = 10000;
        var picture = Element(canvas, "Picture", new Vector2(20, 120), new Vector2(160, 90)).AddComponent<RawImage>();
        TestButton(canvas, "PickPhoto", new Vector2(20, 20), "Photo", () => PhotoUI("", 160, 90, bytes =>
        {
            if (bytes is null) return;
            try { picture.Texture = new TextureAsset("photo", bytes); }
            catch (InvalidDataException e) { L.LogError("Nimbo.SDKManager.TestPanel: " + e.Message); }
        }));
        TestButton(canvas, "Moderation", new Vector2(200, 20), "Moderation", CheckSamplePictures);
        _testLabel = Element(canvas, "Log", new Vector2(20, 230), new Vector2(600, 40)).AddComponent<Text>();
        _testLabel.Value = _sLog;
    }

    // Addresses whose names tell the dev moderation stand-in which verdict to give (see docs/dev-services.md).
    private static readonly string[] SamplePictures =
    [
        "http://pictures.example.net/sample-clean.png",
        "http://pictures.example.net/sample.png?porn=90",
        "http://pictures.example.net/sample.png?blood=60",
    ];

    private void CheckSamplePictures()
    {
        foreach (var url in SamplePictures)
            foreach (var isBlood in new[] { false, true })
                StartRoutine(PhotoManager_Sex.Instance.CorCheckImg(url, isBlood, rejected =>
                    Log.Info($"Nimbo.SDKManager.TestPanel: {url} {(isBlood ? "imageterrorism" : "imageporn")}: {(rejected ? "rejected" : "passed")}")));
    }

    private static SceneObject Element(Canvas canvas, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(canvas.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj;
    }

    private static void TestButton(Canvas canvas, string name, Vector2 position, string label, Action click)
    {
        var obj = Element(canvas, name, position, new Vector2(160, 60));
        obj.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f, 0.8f);
        obj.AddComponent<TestPanelButton>().Click = click;
        var text = Element(canvas, name + "Label", position, new Vector2(160, 60)).AddComponent<Text>();
        text.Value = label;
        text.RaycastTarget = false;
    }

    internal static void Reset()
    {
        _instance = null;
        _isTest = false;
    }
}

/// <summary>A click target of the SDK test panel.</summary>
internal sealed class TestPanelButton : Component, IPointerClickHandler
{
    public Action? Click;

    public void OnPointerClick(PointerEventData data) => Click?.Invoke();
}
