using System.Globalization;
using System.Text;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Sdk;

/// <summary>
/// The platform SDK as the game sees it. This base is complete on its own for hosts without the SDK: the
/// account lives in the preferences (the sign in protected storage) and the rest answers harmlessly.
/// </summary>
public class SDKBase
{
    /// <summary>0: not yet determined; 1: the host has no SDK login; 2: it has one.</summary>
    public int SdkLoginType;

    /// <summary>Cached SDK identifier; 0 or less: not yet known.</summary>
    public int SdkID;

    // Notch device: -1 not yet determined, 0 no, 1 yes.
    private int _isAndroidP;

    internal const string AccountKey = "Account";
    internal const string SignKey = "Password";
    private const string Separator = "}{";

    // The engine cannot pretend to another system's description; tests put one here.
    internal static readonly Func<string> DeviceSystemDescription = static () => Device.OperatingSystemDescription;

    internal static Func<string> SystemDescription = DeviceSystemDescription;

    public SDKBase() => _isAndroidP = -1;

    public virtual string GetUserID() => Preferences.GetString(AccountKey, "");

    public virtual void SetUserID(string s) => Preferences.SetString(AccountKey, s ?? "");

    public virtual string GetSign() => SignStore.Read(SignKey);

    public virtual void SetSign(string s) => SignStore.Write(SignKey, s ?? "");

    public virtual int GetChannelID() => 0;

    public virtual void SetChannelID(int id)
    {
    }

    public virtual int GetSubChannelID() => 0;

    public virtual void SetInitData(string data)
    {
    }

    public virtual void Init()
    {
    }

    public virtual void Login(int flag)
    {
    }

    public virtual void SwitchAccount()
    {
    }

    /// <summary>Without an SDK a logout always succeeds at once.</summary>
    public virtual void LogOut() => SDKManager.GetInstance().LogoutCallBack("true");

    public virtual bool OpenQuitPanel() => false;

    public virtual bool Quit() => false;

    public virtual int Pay(string server, string serverName, string roleName, string roleID, string roleLevel, string vipLevel,
        string balance, string partyName, string cpOrderID, string goodsName, int count, float amount, string goodsID,
        string extras, string sRate) => 1;

    /// <summary>Opens <paramref name="sUrl"/> in the browser and reports whether that worked; a null URL does nothing.</summary>
    public virtual void Share(string sTips, string sUrl)
    {
        if (sUrl is null) return;
        // A refused or unopenable URL is a failed share, not a successful one.
        var opened = Device.OpenUrl(sUrl);
        SDKManager.GetInstance().ShareCallBack(opened ? "true" : "false");
    }

    public virtual void SetRoleInfo(string server, string serverName, string roleName, string roleID, int roleLevel, int vipLevel,
        long createT, int createType, int iCoin, long levelT, string sJob)
    {
    }

    public virtual void ShowFloatBall(bool b)
    {
    }

    /// <summary>Without an SDK every permission is granted at once.</summary>
    public virtual void AskRight(string sRight, string sAsk) => SDKManager.GetInstance().AskRight(sRight + ",true");

    public virtual bool HasRight(string sRight) => true;

    public virtual void SendDown(string sError, string sRes, string sVersion, long iSize, long iNowSize, float fSpeed)
    {
    }

    public virtual void AfSdk_Event(string sNam) => L.LogError("Nimbo.SDKBase.AfSdk_Event:" + sNam);

    public virtual int GetSdkID_In() => 0;

    public virtual bool IsSdkLoginIn() => false;

    /// <summary>The whole file under the streaming-assets folder; a name that leads outside it is refused.</summary>
    public virtual byte[] LoadByte(string file)
    {
        var root = Path.GetFullPath(AppFolders.StreamingAssetsPath) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(AppFolders.StreamingAssetsPath + "/" + file);
        // Scripts come with downloaded content: they read shipped files, never the rest of the disk.
        if (!path.StartsWith(root, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"\"{file}\" is outside the streaming-assets folder");
        return File.ReadAllBytes(path);
    }

    /// <summary>The notch inset: 64 on a notch device held wider than 1.87:1, else 0.</summary>
    public virtual int GetLiuHai()
    {
        if (_isAndroidP < 0)
        {
            _isAndroidP = 0;
            var system = SystemDescription();
            if (system.Contains("Android OS 8.1", StringComparison.Ordinal) || system.Contains("API-27", StringComparison.Ordinal))
                _isAndroidP = 1;
        }
        return _isAndroidP == 1 && (float)Device.ScreenWidth / Device.ScreenHeight > 1.87f ? 64 : 0;
    }

    public virtual int GetSignalNum() => 0;

    /// <summary>Without a picker the game gets its own sample picture, as if the player had chosen it.</summary>
    public virtual void PhotoUI(string sImg, int w, int h) =>
        SDKManager.GetInstance().SetPhoto(AssetDataPath.PersistentDataPath.Replace("StreamingAssets/", "", StringComparison.Ordinal)
                                          + "Resources/CSWindow/144.png");

    public virtual void RegisterRight()
    {
    }

    public virtual void NotificationMessage(int id, string title, string content, DateTime newDate, bool isRepeatDay)
    {
    }

    public virtual void CleanNotification()
    {
    }

    /// <summary>The SDK identifier, asked of the host until it is known.</summary>
    public int GetSdkID()
    {
        if (SdkID > 0) return SdkID;
        SdkID = GetSdkID_In();
        return SdkID;
    }

    /// <summary>Whether the host has an SDK login; the host is asked once.</summary>
    public bool IsSdkLogin()
    {
        if (SdkLoginType <= 0)
        {
            SdkLoginType = 1;
            if (IsSdkLoginIn()) SdkLoginType = 2;
        }
        return SdkLoginType > 1;
    }

    /// <summary>The fields as one text for the host: each in its plain form, "}{" between them, null as empty.</summary>
    internal static string Join(params object?[] fields)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(Separator);
            sb.Append(fields[i] switch
            {
                null => "",
                float f => f.ToString(CultureInfo.InvariantCulture),
                IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
                var o => o.ToString(),
            });
        }
        return sb.ToString();
    }
}
