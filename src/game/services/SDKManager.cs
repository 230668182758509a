using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Services;

/// <summary>The one facade over the advertisement mediation, the two analytics services and the social SDK:
/// starts them, keeps advertisements of both kinds topped up from a fixed network preference order, turns the
/// rewarded outcome into one yes/no answer and reports the advertisement flow's analytics events.</summary>
public sealed class SDKManager : TSingleton<SDKManager>
{
    /// <summary>Seconds of real time between two top-ups.</summary>
    public const float TopUpInterval = 5f;
    public const string DefaultSettingsPath = "Assets/BundleAssets/Config/ServiceSettings.json";

    public Action<bool>? RewardedAdCallBack;
    public float timer;

    /// <summary>The settings the services were started with (null before <see cref="Init"/>).</summary>
    public ServiceSettings? Settings { get; private set; }

    /// <summary>While set (a recorded run playing back) nothing is reported and no advertisement is shown.</summary>
    public bool Muted { get; set; }

    public bool IsRewardedAdReady => FirstReady(AdKind.Rewarded) > 0;
    public bool IsInterstitialAdReady => FirstReady(AdKind.Interstitial) > 0;

    public void Init()
    {
        var defaults = ResourcesManager.GetAsset<TextAsset>(DefaultSettingsPath)?.text;
        Settings = ServiceSettings.LoadOrCreate(ServiceSettings.DefaultPath, defaults);
        AdMediation.Configure(Settings.AdNetworks);
        AdMediation.Presenter = AdCard.Present;
        HapticShake.Install();

        var primary = Analytics.Primary;
        primary.Start(Settings.PrimaryAppKey, Settings.PrimaryChannel);
        primary.SetLogEnabled(false);

        if (SocialSdk.IsInitialized) ActivateAndFetchLink();
        else SocialSdk.Initialize(ActivateAndFetchLink);

        Analytics.Secondary.Start(Settings.SecondaryAppId);

        if (!AdMediation.IsInitialized) AdMediation.Initialize();
        AdMediation.SetHasUserConsent(true);
        AdMediation.LoadRewardedOnDefaultNetwork();

        AdMediation.RewardedCompleted -= OnRewardedCompleted;
        AdMediation.RewardedSkipped -= OnRewardedSkipped;
        AdMediation.RewardedCompleted += OnRewardedCompleted;
        AdMediation.RewardedSkipped += OnRewardedSkipped;
    }

    private static void ActivateAndFetchLink()
    {
        SocialSdk.ActivateApp();
        SocialSdk.RequestDeepLink(url => Log.Info("DeepLink: " + url));
    }

    /// <summary>Each frame: every <see cref="TopUpInterval"/> seconds of real time, one load of each kind.</summary>
    public void Update()
    {
        timer += Time.unscaledDeltaTime;
        if (timer < TopUpInterval) return;
        timer -= TopUpInterval;
        LoadRewardedAd();
        LoadInterstitialAd();
    }

    /// <summary>The root component's application-pause handler: on resume the application is activated again.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (pause) return;
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else SocialSdk.Initialize(SocialSdk.ActivateApp);
    }

    public void LoadRewardedAd() => LoadFirstMissing(AdKind.Rewarded);

    public void LoadInterstitialAd() => LoadFirstMissing(AdKind.Interstitial);

    private static void LoadFirstMissing(AdKind kind)
    {
        for (int n = 1; n <= AdMediation.NetworkCount; n++)
        {
            if (AdMediation.IsReady(kind, n)) continue;
            AdMediation.Load(kind, n);
            return;
        }
    }

    private static int FirstReady(AdKind kind)
    {
        for (int n = 1; n <= AdMediation.NetworkCount; n++)
            if (AdMediation.IsReady(kind, n)) return n;
        return 0;
    }

    /// <summary>Shows a rewarded advertisement; <paramref name="callback"/> hears true when it was watched to
    /// the end, false when it was skipped. With none ready it is kept but not called.</summary>
    public void ShowRewardedAd(Action<bool>? callback)
    {
        if (Muted) return;
        RewardedAdCallBack = callback;
        int n = FirstReady(AdKind.Rewarded);
        if (n == 0 || !AdMediation.Show(AdKind.Rewarded, n))
        {
            ReportEvent("ShowRewardedAdFailure");
            return;
        }
        var stats = ArchiveManager.Inst.ArchiveData?.StatisticsData;
        if (stats != null)
        {
            stats.AdTimes++;
            ArchiveManager.Inst.SaveArchive();
        }
        ReportEvent("ShowRewardedAdSuccess");
    }

    /// <summary>Shows an interstitial, only to players who have started at least two rewarded advertisements.</summary>
    public void ShowInterstitialAd()
    {
        if (Muted) return;
        if ((ArchiveManager.Inst.ArchiveData?.StatisticsData?.AdTimes ?? 0) < 2)
        {
            ReportEvent("InterstitialTimesLow");
            return;
        }
        int n = FirstReady(AdKind.Interstitial);
        if (n == 0 || !AdMediation.Show(AdKind.Interstitial, n))
        {
            ReportEvent("ShowInterstitialAdFailure");
            return;
        }
        ReportEvent("ShowInterstitialAdSuccess");
    }

    private void OnRewardedCompleted(int network, string placement) => Answer(true, "RewardedAdYes");

    private void OnRewardedSkipped(int network, string placement) => Answer(false, "RewardedAdNo");

    private void Answer(bool watched, string eventName)
    {
        var cb = RewardedAdCallBack;
        RewardedAdCallBack = null;
        if (cb != null)
        {
            try { cb(watched); }
            catch (Exception e) { Log.Error($"SDKManager: the rewarded-advertisement answer failed: {e}"); }
        }
        ReportEvent(eventName);
    }

    // ---- analytics (first service) ----

    /// <summary>Reports a named event to the first analytics service.</summary>
    public void ReportEvent(string eventName)
    {
        if (!Muted) Analytics.Primary.OnEvent(eventName);
    }

    /// <summary>Reports a named event with string attributes to the first analytics service.</summary>
    public void ReportEvent(string eventName, IReadOnlyDictionary<string, string> attributes)
    {
        if (!Muted) Analytics.Primary.OnEvent(eventName, attributes);
    }

    /// <summary>Sets the first analytics service's user level.</summary>
    public void SetUserLevel(int level)
    {
        if (!Muted) Analytics.Primary.SetUserLevel(level);
    }
}
