/*
 * Turns saved progress keys into analytics events. A key arrives at GameAnalysis.SaveData, is
 * matched against the missions of TaskManager and the levels of LevelManager, and the matches go
 * out through AnalyticsGA to the main service. DataMgr remembers the handled keys and the
 * preferences hold the highest reported level, so both limit what is sent again. Events are
 * dropped silently when the host carries no service.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation;
using Quillmoor.Model;

namespace Quillmoor.Platform;

/// <summary>
/// The game's analytics API. Its progress-key hook turns a saved key into task and level events once per key
/// (the mark lives in the analysis save store), then always asks the hints and the placement interstitials.
/// </summary>
public static class GameAnalysis
{
    public static string Chinnel = "";

    /// <summary>Runs after every chapter-store save of <paramref name="key"/>, also of a key saved before.</summary>
    public static void SaveData(string key)
    {
        // A key that matches nothing is never marked, so it is looked up again at its next save.
        if (!DataMgr.IsDoAnalysis(key))
        {
            // These three calls send events themselves, and all run before a branch is chosen. A
            // key that begins mission A and finishes mission B reports both, though only the first
            // branch below is taken; moving the calls into the conditions would lose B.
            var began = GetStatisticsTaskBegin(key);
            var finished = GetStatisticsTaskFinish(key);
            var level = GetSetLevel(key);
            if (began)
            {
                DataMgr.SaveDoAnalysis(key);
                AnalyticsGA.OnBegin(key);
                EngineLog.Info("统计开始信息： " + key + " ：");
            }
            else if (finished)
            {
                DataMgr.SaveDoAnalysis(key);
                AnalyticsGA.OnCompleted(key);
                EngineLog.Info("统计完成信息： " + key + " ：");
            }
            else if (level)
            {
                DataMgr.SaveDoAnalysis(key);
                // GetSetLevel has already reported the row's own ID, so after an ID of 1 or more
                // this call sends nothing.
                AnalyticsGA.SetLevel(1);
                EngineLog.Info("统计等级信息： " + key + " ：");
            }
        }
        TipManager.Instance?.CheckNeedSkipTip(key);
        ShowAdManager.Instance?.ShowAd(key);
    }

    /// <summary>
    /// Reports each mission that TaskManager matches to the key, without stopping at the first, and
    /// tells whether there was one.
    /// </summary>
    public static bool GetStatisticsTaskBegin(string begin)
    {
        var any = false;
        // Without a TaskManager the loop gets an empty list, so its body can use Instance
        // directly.
        foreach (var row in TaskManager.Instance?.GetStatisticsMission() ?? new())
        {
            if (!TaskManager.Instance.isCompletedTask(row, begin)) continue;
            EngineLog.Info("TDGAMission.OnBegin" + row.name);
            OnBegin(row.name);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Compares the finish key exactly, case included. It calls AnalyticsGA directly, so unlike the
    /// begin side it sends no MissionEvent.
    /// </summary>
    public static bool GetStatisticsTaskFinish(string finish)
    {
        var any = false;
        foreach (var row in TaskManager.Instance?.GetStatisticsMission() ?? new())
        {
            if (!string.Equals(row.finish, finish, StringComparison.Ordinal)) continue;
            AnalyticsGA.OnCompleted(row.name);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// True means a level row exists for the key, even if SetLevel held the report back; SaveData
    /// then still marks the key.
    /// </summary>
    public static bool GetSetLevel(string condition)
    {
        var row = LevelManager.Instance?.GetLevelInfoByID(condition);
        if (row == null) return false;
        AnalyticsGA.SetLevel(row.ID);
        return true;
    }

    /// <summary>
    /// Sends two events: for id "m1", "任务开始_m1" and the shared mission event with the text
    /// "开始任务:m1".
    /// </summary>
    public static void OnBegin(string id)
    {
        EngineLog.Info("开始任务:" + id);
        AnalyticsGA.OnBegin(id);
        MissionEvent("开始任务:" + id);
    }

    public static void OnCompleted(string id)
    {
        EngineLog.Info("结束任务:" + id);
        AnalyticsGA.OnCompleted(id);
        MissionEvent("结束任务:" + id);
    }

    /// <summary>
    /// The event name stays fixed and the mission text travels as the parameter value, so all
    /// missions gather under one event.
    /// </summary>
    public static void MissionEvent(string str) => AnalyticsGA.OnEvent("新手引导任务", new Dictionary<string, object> { ["新手引导任务"] = str });
    public static void LuckyEvent(string name) => AnalyticsGA.OnEvent("抽奖", new Dictionary<string, object> { ["抽奖"] = name });
    public static void EventReView(string name) => AnalyticsGA.OnEvent("回顾章节", new Dictionary<string, object> { ["触发方式"] = name });
    /// <summary>
    /// Here the name is both the event and its only parameter key, so each name forms an event of
    /// its own.
    /// </summary>
    public static void DownEvent(string name) => AnalyticsGA.OnEvent(name, new Dictionary<string, object> { [name] = 1 });
    public static void OpenMoreGame() => Umeng_Event("More_games");

    /// <summary>One event of the second service, handed to it whether or not it was started.</summary>
    public static void Umeng_Event(string eventId) => SdkServices.Current.Events?.OnEvent(eventId);

    public static void CheckGoldNum() { }
    public static void SetUserLevel(int level) { }
}

/// <summary>The main analytics service's facade.</summary>
public static class AnalyticsGA
{
    /// <summary>
    /// Renaming this key would forget the stored level and let lower levels be reported again.
    /// </summary>
    public const string LevelKey = "talkingdatalevel";

    public static void OnEvent(string actionId, IDictionary<string, object> parameters) =>
        SdkServices.Current.Analytics?.OnEvent(actionId, parameters ?? new Dictionary<string, object>());

    public static void OnEvent(string eventId) => OnEvent(eventId, new Dictionary<string, object>());

    /// <summary>Reports a level only upwards; the highest so far is kept in the preferences.</summary>
    public static void SetLevel(int level)
    {
        var prefs = World.Current?.Prefs;
        if (prefs == null) return;
        // With 3 stored, level 3 is only logged, while 5 is sent and stored. The default of 0
        // means that level 0 is not reported.
        if (prefs.GetInt(LevelKey, 0) < level)
        {
            OnEvent("等级", new Dictionary<string, object> { ["Level"] = level });
            // Stored even when no service took the event, so that level is not sent later.
            prefs.SetInt(LevelKey, level);
        }
        else EngineLog.Info("当前统计等级小于旧等级,放弃上报");
    }

    public static void OnBegin(string missionId) => OnEvent("任务开始_" + missionId);
    public static void OnCompleted(string missionId) => OnEvent("任务完成_" + missionId);
    public static void OnFailed(string missionId) => OnEvent("任务失败_" + missionId);
    public static void OnPageBegin(string pageName) => SdkServices.Current.Analytics?.OnPageBegin(pageName);
    public static void OnPageEnd(string pageName) => SdkServices.Current.Analytics?.OnPageEnd(pageName);
}
