using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Local stand-in for the advertisement mediation service: four simulated networks, each loading
/// rewarded and interstitial advertisements after its own delay of real time with its own fill rate.
/// A shown advertisement is handed to <see cref="Presenter"/>, which draws it and finishes it; the
/// rewarded outcome comes back through <see cref="RewardedCompleted"/> or <see cref="RewardedSkipped"/>.
/// Everything runs on the main thread; loads finish when their time has come, checked on each query.</summary>
public static class AdMediation
{
    public const int NetworkCount = 4;
    public const string DefaultPlacement = "DefaultPlacement";
    /// <summary>The network a load "on the default network" goes to.</summary>
    public const int DefaultNetwork = 1;
    private const int MaxRequests = 256;

    private enum LoadState { Empty, Loading, Ready }

    private sealed class Slot
    {
        public LoadState State;
        public float DoneAt;
        public bool Fills;
    }

    private sealed class Network
    {
        public AdNetworkSettings Settings = new();
        public readonly Slot Rewarded = new(), Interstitial = new();
        public Slot this[AdKind kind] => kind == AdKind.Rewarded ? Rewarded : Interstitial;
    }

    private static WorldState S => World.Current.Local<WorldState>();

    public static bool IsInitialized { get => S.IsInitialized; private set => S.IsInitialized = value; }
    public static bool HasUserConsent { get => S.HasUserConsent; private set => S.HasUserConsent = value; }
    /// <summary>The advertisement on screen, if any.</summary>
    public static AdShow? Current { get => S.Current; private set => S.Current = value; }

    /// <summary>Puts a shown advertisement on screen and answers whether it did; without one nothing can be shown.</summary>
    public static Func<AdShow, bool>? Presenter { get => S.Presenter; set => S.Presenter = value; }

    /// <summary>A rewarded advertisement was watched to the end (network, placement).</summary>
    public static event Action<int, string>? RewardedCompleted { add => S.RewardedCompleted += value; remove => S.RewardedCompleted -= value; }
    /// <summary>A rewarded advertisement was closed early (network, placement).</summary>
    public static event Action<int, string>? RewardedSkipped { add => S.RewardedSkipped += value; remove => S.RewardedSkipped -= value; }
    /// <summary>An interstitial was closed (network, placement).</summary>
    public static event Action<int, string>? InterstitialClosed { add => S.InterstitialClosed += value; remove => S.InterstitialClosed -= value; }

    /// <summary>The latest operations asked of the service (initialise, consent, loads, shows), oldest first.</summary>
    public static IReadOnlyList<AdRequest> Requests => S.requests;

    private static Network[] NewNetworks()
    {
        var n = new Network[NetworkCount];
        for (int i = 0; i < n.Length; i++) n[i] = new Network { Settings = new AdNetworkSettings { Name = $"Network {i + 1}" } };
        return n;
    }

    /// <summary>Seed of the fill draws (a seeded run fills the same loads every time); null draws from the clock.</summary>
    public static int? FillSeed { get => S.FillSeed; set => S.FillSeed = value; }

    /// <summary>Sets each network's load delay and fill rate (in preference order) and restarts the fill draws
    /// from <see cref="FillSeed"/>.</summary>
    public static void Configure(IReadOnlyList<AdNetworkSettings> networks)
    {
        var st = S;
        for (int i = 0; i < NetworkCount && i < networks.Count; i++) st.networks[i].Settings = networks[i];
        st.fill = st.FillSeed.HasValue ? new Random(st.FillSeed.Value) : new Random();
    }

    public static AdNetworkSettings NetworkSettings(int network) => Get(network)!.Settings;

    public static void Initialize()
    {
        IsInitialized = true;
        Record("initialize", AdKind.Rewarded, 0);
        Log.Info("Ads: mediation initialised");
    }

    /// <summary>Records the data-privacy consent for every network; loads are refused until it is given.</summary>
    public static void SetHasUserConsent(bool consent)
    {
        HasUserConsent = consent;
        Record(consent ? "consent" : "consent-revoked", AdKind.Rewarded, 0);
    }

    public static bool IsReady(AdKind kind, int network, string placement = DefaultPlacement)
    {
        var slot = Get(network)?[kind];
        if (slot == null) return false;
        Advance(slot);
        return slot.State == LoadState.Ready;
    }

    /// <summary>Whether a load of that kind is under way on that network.</summary>
    public static bool IsLoading(AdKind kind, int network)
    {
        var slot = Get(network)?[kind];
        if (slot == null) return false;
        Advance(slot);
        return slot.State == LoadState.Loading;
    }

    /// <summary>Starts a load; one already under way or an advertisement already held is left as it is.</summary>
    public static void Load(AdKind kind, int network, string placement = DefaultPlacement)
    {
        var net = Get(network);
        if (net == null) { Log.Error($"Ads: no network {network}"); return; }
        if (!IsInitialized) { Log.Error("Ads: load refused, the mediation service is not initialised"); return; }
        if (!HasUserConsent) { Log.Error("Ads: load refused, no data-privacy consent has been given"); return; }
        var slot = net[kind];
        Advance(slot);
        Record("load", kind, network);
        if (slot.State != LoadState.Empty) return;
        slot.State = LoadState.Loading;
        slot.DoneAt = Time.unscaledTime + Math.Max(0f, net.Settings.LoadDelay);
        slot.Fills = S.fill.NextDouble() < net.Settings.FillRate;
        Advance(slot);
    }

    public static void LoadRewardedOnDefaultNetwork() => Load(AdKind.Rewarded, DefaultNetwork);

    /// <summary>Shows the network's advertisement of that kind. False when it holds none, another one is on
    /// screen or nothing can draw it.</summary>
    public static bool Show(AdKind kind, int network, string placement = DefaultPlacement)
    {
        var net = Get(network);
        if (net == null || !IsReady(kind, network, placement)) return false;
        if (Current != null) { Log.Error("Ads: an advertisement is already on screen"); return false; }
        if (Presenter == null) { Log.Error("Ads: nothing can draw an advertisement"); return false; }
        var show = new AdShow(kind, network, net.Settings.Name, placement);
        Current = show;
        bool drawn;
        try { drawn = Presenter(show); }
        catch (Exception e)
        {
            Log.Error($"Ads: the advertisement could not be drawn: {e}");
            drawn = false;
        }
        if (!drawn)
        {
            // Nothing reached the screen: the advertisement stays loaded for the next try.
            if (Current == show) Current = null;
            return false;
        }
        net[kind].State = LoadState.Empty;
        Record("show", kind, network);
        return true;
    }

    internal static void OnShowFinished(AdShow show, bool watched)
    {
        if (Current == show) Current = null;
        var st = S;
        if (show.Kind == AdKind.Interstitial) st.InterstitialClosed?.Invoke(show.Network, show.Placement);
        else if (watched) st.RewardedCompleted?.Invoke(show.Network, show.Placement);
        else st.RewardedSkipped?.Invoke(show.Network, show.Placement);
    }

    private static Network? Get(int network) => network >= 1 && network <= NetworkCount ? S.networks[network - 1] : null;

    private static void Advance(Slot slot)
    {
        if (slot.State != LoadState.Loading || Time.unscaledTime < slot.DoneAt) return;
        slot.State = slot.Fills ? LoadState.Ready : LoadState.Empty;
    }

    private static void Record(string op, AdKind kind, int network)
    {
        var requests = S.requests;
        if (requests.Count >= MaxRequests) requests.RemoveAt(0);
        requests.Add(new AdRequest(op, kind, network));
    }

    /// <summary>The service as one world sees it.</summary>
    private sealed class WorldState
    {
        public readonly Network[] networks = NewNetworks();
        public Random fill = new();
        public readonly List<AdRequest> requests = new();
        public int? FillSeed;
        public bool IsInitialized, HasUserConsent;
        public AdShow? Current;
        public Func<AdShow, bool>? Presenter;
        public Action<int, string>? RewardedCompleted, RewardedSkipped, InterstitialClosed;
    }
}
