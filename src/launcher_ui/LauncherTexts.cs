using Engine;

namespace Launcher;

/// <summary>
/// Every launcher text, one row per language. The English and Simplified Chinese rows are the
/// originals; the others translate them for a game's UI. Version labels end in ": " (the version
/// follows directly), except Chinese and Japanese, which end in a full-width colon without a space.
/// </summary>
internal static class LauncherTexts
{
    internal static readonly LauncherTextRow[] Rows =
    [
        new(DeviceLanguage.English,
            AppVersion: "App Version: ",
            ResourceVersion: "Resource Version: ",
            Preparing: "Preparing to load resources...",
            Checking: "Checking for updates...",
            Fetching: "Fetching resource update list...",
            Downloading: "Downloading resources...",
            Extracting: "Extracting resources...",
            Loading: "Loading...",
            LoadingRes: "Downloading resources, please do not exit the game!",
            FixGame: "Do you want to delete the game resource cache and exit the game?",
            ReStart: "Restart App",
            ReStartContext: "Update complete! Please click 'OK' to restart the game.",
            FalseContext: "An update error occurred. Please click OK to update the game again.",
            Ok: "Yes",
            Cancel: "Cancel",
            FixBtnText: "Fix Version",
            UpdateAppInterrupted: "Update app and clear cache completed, Please restart the game.",
            ResourceUpdate: "A resource update for the game has been detected, with a size of {0}MB. Would you like to update?",
            Update: "Update",
            Quit: "Quit"),

        new(DeviceLanguage.ChineseSimplified,
            AppVersion: "应用版本：",
            ResourceVersion: "资源版本：",
            Preparing: "准备加载资源...",
            Checking: "正在检查资源更新...",
            Fetching: "正在获取资源更新列表...",
            Downloading: "正在下载资源...",
            Extracting: "正在提取资源...",
            Loading: "为你加载游戏中...",
            LoadingRes: "正在下载资源，请不要退出游戏！",
            FixGame: "确定要删除游戏资源缓存并退出游戏吗？",
            ReStart: "重新启动应用",
            ReStartContext: "更新完毕！请点击确定重新打开游戏。",
            FalseContext: "更新出错，请点击确定重新更新游戏。",
            Ok: "确定",
            Cancel: "取消",
            FixBtnText: "版本修复",
            UpdateAppInterrupted: "更新应用并清理缓存完成，请重新启动游戏。",
            ResourceUpdate: "检测到游戏的资源更新，大小为{0}MB。您想更新吗？",
            Update: "更新",
            Quit: "退出"),
    ];
}
