namespace Nimbo.Shell.Common;

/// <summary>
/// The launcher's own texts. They are needed before any script is loaded, so they are
/// built in; the publishing channel picks the language once, at the first lookup.
/// </summary>
public static class LanguageConfig
{
    /// <summary>Key to text; null until <see cref="Init"/> has run.</summary>
    public static Dictionary<int, string>? Dictionary { get; private set; }

    /// <summary>Builds the table for the current channel; later calls keep it as it is.</summary>
    public static void Init()
    {
        if (Dictionary is not null) return;
        Dictionary = AssetDataPath.ChannelStatus switch
        {
            0 or 1 => SimplifiedChinese(),
            2 => TraditionalChinese(),
            3 => Korean(),
            // Unknown channel: no language, so every lookup fails loudly instead of showing a wrong one.
            _ => new Dictionary<int, string>(),
        };
    }

    /// <summary>Drops the table so that the next lookup builds it again.</summary>
    internal static void Reset() => Dictionary = null;

    // channels 0 and 1
    private static Dictionary<int, string> SimplifiedChinese() => new()
    {
        [1] = "连接服务器配置...",
        [2] = "服务器配置连接失败,请检查您的网络情况！",
        [3] = "检测版本中...",
        [4] = "正在构建Veloria...",
        [5] = "您有客户端版本需要更新，请前往下载！",
        [6] = "获取服务器版本文件失败,请检查您的网络情况！",
        [7] = "本地资源文件损坏！",
        [8] = "您的设备磁盘空间不足,请清理后继续游戏！",
        [9] = "资源更新失败,是否继续尝试下载！",
        [10] = "本地版本：",
        [11] = "最新版本：",
        [12] = "您有$1资源包需要更新，是否确定下载？",
        [13] = "资源更新",
        [14] = "资源更新失败,是否继续尝试下载！",
        [15] = "更新提示",
        [16] = "确定",
        [17] = "更新",
        [18] = "取消",
        [100] = "是否允许应用使用录音权限?",
        [101] = "是否允许应用使用存储权限?",
    };

    // channel 2
    private static Dictionary<int, string> TraditionalChinese() => new()
    {
        [1] = "連接伺服器配置...",
        [2] = "伺服器配置連接失敗,請檢查您的網路情況！",
        [3] = "檢測版本中...",
        [4] = "正在構建Veloria...",
        [5] = "您有客戶端版本需要更新，請前往下載！",
        [6] = "獲取伺服器版本檔失敗,請檢查您的網路情況！",
        [7] = "本地資源檔損壞！",
        [8] = "您的設備磁片空間不足,請清理後繼續遊戲！",
        [9] = "資源更新失敗,是否繼續嘗試下載！",
        [10] = "本地版本：",
        [11] = "最新版本：",
        [12] = "您有$1資源包需要更新，是否確定下載？",
        [13] = "資源更新",
        [14] = "資源更新失敗,是否繼續嘗試下載！",
        [15] = "更新提示",
        [16] = "確定",
        [17] = "更新",
        [18] = "取消",
        [100] = "是否允許應用使用錄音權限?",
        [101] = "是否允許應用使用存儲權限?",
    };

    // channel 3
    private static Dictionary<int, string> Korean() => new()
    {
        [1] = "서버 연결...",
        [2] = "서버 설정 연결을 실패했습니다. 네트워크 상태를 확인하십시오!",
        [3] = "검사 버전 중...",
        [4] = "Veloria 구축 중...",
        [5] = "클라이언트 버전이 있습니다. 다운로드 부탁드립니다!",
        [6] = "서버 버전 파일을 가져오는 데 실패했습니다. 네트워크 상황을 확인하십시오!",
        [7] = "로컬 자원 파일 훼손!",
        [8] = "장치 디스크 공간이 부족합니다. 청소 후 계속 게임!",
        [9] = "자원 업데이트 실패, 계속 다운로드 시도할 수 있습니까?",
        [10] = "로컬 버전:",
        [11] = "최신 버전:",
        [12] = "당신$1자원 봉사는 갱신이 필요합니다. 다운로드를 확정할 수 있습니까?",
        [13] = "자원 업데이트",
        [14] = "자원 업데이트 실패, 계속 다운로드 시도할 수 있습니까?",
        [15] = "업데이트알림",
        [16] = "확인",
        [17] = "업데이트",
        [18] = "취소",
        [100] = "녹음 권한?",
        [101] = "기억 권한?",
    };
}
