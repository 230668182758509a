/*
 * Drives the advertisement services through a simulated mediation layer with four networks,
 * checking loading, periodic top-ups, shows, callbacks and counters. A test writes the delay and
 * fill rate of each network, calls Init, advances frames and then reads the request log, the event
 * log or the card on screen. Settings must be written before Init, since Init already sends the
 * first load. A show opens a card that runs for five seconds or is closed early, and its end
 * answers the stored rewarded callback.
 */
using Updraft.Game.Services;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Services;

public class AdvertisementTests : SdkTest
{

    /// <summary>
    /// Looked up on each use, so after ResetInstance the tests talk to the new manager and not to a
    /// stale one.
    /// </summary>
    private static SDKManager Sdk => SDKManager.Inst;

    [Fact]
    public void Start_up_initialises_then_grants_consent_then_loads_a_rewarded_advertisement_on_the_default_network()
    {
        // One pair per network, in order from network 1: the load delay in seconds, then the fill
        // rate from 0 to 1.
        WriteSettings((0.5f, 1f), (1f, 1f), (2f, 1f), (3f, 1f));
        Sdk.Init();

        var ops = AdMediation.Requests.Select(r => (r.Operation, r.Kind, r.Network)).ToList();
        // Initialising and consent concern no single network and are logged with network 0; the
        // first load goes to network 1.
        Assert.Equal(new[] { ("initialize", AdKind.Rewarded, 0), ("consent", AdKind.Rewarded, 0), ("load", AdKind.Rewarded, 1) }, ops);
        Assert.True(AdMediation.HasUserConsent);

        // Network 1 fills after its delay of real time, whatever the game's time scale.
        Time.timeScale = 0f;
        // 29 frames of 1/60 s are 0.483 s, just short of the 0.5 s delay; two more make 0.517 s.
        SdkFrames(29);
        Assert.False(Sdk.IsRewardedAdReady);
        SdkFrames(2);
        Assert.True(Sdk.IsRewardedAdReady);
        Assert.False(Sdk.IsInterstitialAdReady);
    }

    [Fact]
    public void Without_consent_or_initialisation_the_stand_in_refuses_to_load()
    {
        WriteSettings((0f, 1f), (0f, 1f), (0f, 1f), (0f, 1f));
        Sdk.Init();
        using var log = new LogCapture();
        // Delay 0 and fill rate 1 would make this load succeed at once, so the withdrawn consent
        // is the only thing that can prevent it.
        AdMediation.SetHasUserConsent(false);
        AdMediation.Load(AdKind.Interstitial, 2);
        Assert.False(AdMediation.IsReady(AdKind.Interstitial, 2));
        Assert.Contains(log.Errors, e => e.Contains("no data-privacy consent"));
    }

    [Fact]
    public void A_top_up_loads_the_first_network_without_an_advertisement_and_nothing_when_all_four_hold_one()
    {
        WriteSettings((0f, 1f), (0f, 1f), (10f, 1f), (0f, 1f));
        // Init itself loads rewarded network 1, so with the three loads below networks 1 and 2
        // hold both kinds.
        Sdk.Init();
        AdMediation.Load(AdKind.Rewarded, 2);
        AdMediation.Load(AdKind.Interstitial, 1);
        AdMediation.Load(AdKind.Interstitial, 2);
        int before = Loads().Count;

        // Networks 1 and 2 ready, 3 not: the top-up loads network 3 of each kind, and nothing else.
        SdkFrames(300);
        var topUp = Loads().Skip(before).ToList();
        Assert.Equal(new[] { new AdRequest("load", AdKind.Rewarded, 3), new AdRequest("load", AdKind.Interstitial, 3) }, topUp);

        // Network 3 still loading (10 s): the next top-up asks it again rather than skipping ahead to 4.
        SdkFrames(300);
        Assert.Equal(3, Loads()[^1].Network);

        // All four ready: a top-up loads nothing.
        AdMediation.Load(AdKind.Rewarded, 4);
        AdMediation.Load(AdKind.Interstitial, 4);
        // Network 3 was first asked at 5 s with a delay of 10 s, so it needs until about 15 s. The
        // count is taken after these frames, so a load requested on the way does not matter.
        SdkFrames(60 * 5);
        before = Loads().Count;
        SdkFrames(300);
        Assert.Equal(before, Loads().Count);
        Assert.True(Enumerable.Range(1, 4).All(n => AdMediation.IsReady(AdKind.Rewarded, n) && AdMediation.IsReady(AdKind.Interstitial, n)));
    }

    [Fact]
    public void Top_ups_come_every_five_seconds_of_real_time_carrying_the_surplus_even_while_the_game_is_paused()
    {
        // No network ever fills, so every top-up asks for one load of each kind.
        WriteSettings((0f, 0f), (0f, 0f), (0f, 0f), (0f, 0f));
        Sdk.Init();
        Time.timeScale = 0f;
        int initial = Loads().Count;

        // 299 frames stay just under five seconds; the next one completes them and brings one load
        // of each kind.
        SdkFrames(299);
        Assert.Equal(initial, Loads().Count);
        SdkFrames(1);
        Assert.Equal(initial + 2, Loads().Count);

        // Frames of 0.3 s: 30 s hold six top-ups only if the 0.1 s surplus of each one is kept.
        Engine.Reset();
        // The engine and the manager are both restarted, so the second part begins with an empty
        // timer.
        SDKManager.ResetInstance();
        Sdk.Init();
        Time.timeScale = 0f;
        initial = Loads().Count;
        // 100 frames of 0.3 s are 30 s. A top-up fires at 5.1 s, after 17 frames; dropping the 0.1
        // s each time would allow only five in 100 frames, or 10 loads. Keeping it gives six, or
        // 12 loads.
        SdkFrames(100, 0.3f);
        Assert.Equal(12, Loads().Count - initial);
    }

    [Fact]
    public void A_rewarded_show_uses_the_first_ready_network_in_preference_order_and_counts_in_the_archive()
    {
        // Network 1 never fills, so the load sent by Init leaves it empty and the choice falls to
        // the networks loaded by hand.
        WriteSettings((0f, 0f), (0f, 1f), (0f, 1f), (0f, 1f));
        Sdk.Init();
        AdMediation.Load(AdKind.Rewarded, 4);
        AdMediation.Load(AdKind.Rewarded, 2);
        Assert.True(Sdk.IsRewardedAdReady);

        Sdk.ShowRewardedAd(_ => { });
        Assert.NotNull(AdCard.Current);
        // Network 4 was loaded first, yet 2 is shown: the order of preference decides, not the
        // order of loading.
        Assert.Equal(2, AdCard.Current!.Show!.Network);
        // Showing uses up the loaded advertisement of that network and leaves the others alone.
        Assert.False(AdMediation.IsReady(AdKind.Rewarded, 2));
        Assert.True(AdMediation.IsReady(AdKind.Rewarded, 4));
        Assert.Equal(1, AdTimes);
        // The count is saved at once.
        Assert.Contains("\"AdTimes\":1", File.ReadAllText(ArchiveFile));
        Assert.Equal("ShowRewardedAdSuccess", Events()[^1]);
    }

    [Fact]
    public void Watched_to_the_end_the_card_answers_true_once_after_five_seconds_of_frames()
    {
        WriteSettings((0f, 1f), (0f, 1f), (0f, 1f), (0f, 1f));
        Sdk.Init();
        var answers = new List<bool>();
        Sdk.ShowRewardedAd(answers.Add);

        // 295 frames are 4.92 s, still within the countdown; ten more pass the five seconds.
        SdkFrames(295);
        Assert.Empty(answers);
        Assert.NotNull(AdCard.Current);
        Assert.NotNull(GameObject.Find("AdCard"));
        SdkFrames(10);
        Assert.Equal(new[] { true }, answers);
        Assert.Null(AdCard.Current);
        Assert.Null(Sdk.RewardedAdCallBack);
        Assert.Equal(new[] { "ShowRewardedAdSuccess", "RewardedAdYes" }, Events());
        // The current card is cleared at once, while its game object is looked for only after
        // further frames, once its destruction has been carried out.
        SdkFrames(2);
        Assert.Null(GameObject.Find("AdCard"));
    }

    [Fact]
    public void The_close_button_pressed_with_the_mouse_skips_answers_false_and_the_show_still_counts()
    {
        WriteSettings((0f, 1f), (0f, 1f), (0f, 1f), (0f, 1f));
        Sdk.Init();
        var answers = new List<bool>();
        Sdk.ShowRewardedAd(answers.Add);
        var card = AdCard.Current!;
        SdkFrames(60);

        // A click on the card itself does nothing; the backdrop keeps it from reaching anything below.
        ClickOn(card.transform.Find("Card")!.gameObject.GetComponent<Platform.UI.RectTransform>()!);
        Assert.Empty(answers);

        ClickOn(card.CloseButton!.gameObject.GetComponent<Platform.UI.RectTransform>()!);
        Assert.Equal(new[] { false }, answers);
        Assert.Null(AdCard.Current);
        // The show was counted when it opened, so skipping it does not take the count back.
        Assert.Equal(1, AdTimes);
        Assert.Equal(new[] { "ShowRewardedAdSuccess", "RewardedAdNo" }, Events());

        // The countdown running out later cannot answer a second time.
        SdkFrames(400);
        Assert.Single(answers);
    }

    [Fact]
    public void A_request_with_nothing_ready_keeps_its_callback_until_a_later_request_replaces_it()
    {
        WriteSettings((0f, 0f), (0f, 0f), (0f, 0f), (0f, 0f));
        Sdk.Init();
        var first = new List<bool>();
        var second = new List<bool>();
        Sdk.ShowRewardedAd(first.Add);
        Assert.Equal("ShowRewardedAdFailure", Events()[^1]);
        Assert.NotNull(Sdk.RewardedAdCallBack);
        Assert.Null(AdCard.Current);
        Assert.Equal(0, AdTimes);

        // Replaces the four networks that never fill with a single one that fills at once, so the
        // second request can succeed.
        AdMediation.Configure(new[] { new AdNetworkSettings { LoadDelay = 0f, FillRate = 1f } });
        AdMediation.Load(AdKind.Rewarded, 1);
        Sdk.ShowRewardedAd(second.Add);
        SdkFrames(310);
        // Only one callback is stored. The second request overwrote the first, which is therefore
        // never answered.
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void Interstitials_wait_for_two_rewarded_shows_then_need_one_ready()
    {
        // No top-ups run here: every load below is asked for by hand.
        WriteSettings((0f, 1f), (0f, 1f), (0f, 1f), (0f, 1f));
        Sdk.Init();
        Sdk.LoadInterstitialAd();
        Assert.True(Sdk.IsInterstitialAdReady);

        // One rewarded show so far: refused, even with one ready.
        Sdk.ShowRewardedAd(null);
        // 310 frames run the card past its five seconds, so it is closed before the next show.
        Frames(310);
        Assert.Equal(1, AdTimes);
        Sdk.ShowInterstitialAd();
        Assert.Equal("InterstitialTimesLow", Events()[^1]);
        Assert.Null(AdCard.Current);

        // The first show used up the loaded advertisement, so another must be loaded before the
        // second.
        Sdk.LoadRewardedAd();
        Sdk.ShowRewardedAd(null);
        Frames(310);
        Sdk.ShowInterstitialAd();
        Assert.Equal("ShowInterstitialAdSuccess", Events()[^1]);
        Assert.Equal(AdKind.Interstitial, AdCard.Current!.Show!.Kind);
        Frames(310);
        Assert.Null(AdCard.Current);
        // A finished interstitial answers no rewarded callback and counts nothing.
        Assert.Equal(2, AdTimes);

        // The rewarded count is high enough now, but the only interstitial has been shown, so the
        // failure is for lack of one and not for too few shows.
        Sdk.ShowInterstitialAd();
        Assert.Equal("ShowInterstitialAdFailure", Events()[^1]);
    }

    [Fact]
    public void Fill_rates_decide_which_loads_fill_and_a_fill_seed_repeats_the_same_outcomes()
    {
        List<bool> Outcomes()
        {
            // A fresh start of the services each time, with the same seed.
            Engine.Reset();
            // The seed is set before Init, because Init already sends a load that can draw from
            // the random sequence.
            AdMediation.FillSeed = 7;
            WriteSettings((0f, 0.5f), (0f, 0.5f), (0f, 0.5f), (0f, 0.5f));
            SDKManager.ResetInstance();
            Sdk.Init();
            var got = new List<bool>();
            for (int i = 0; i < 60; i++)
            {
                // Cycles through the networks 1 to 4: i = 3 gives 4, and i = 4 gives 1 again.
                int n = i % 4 + 1;
                AdMediation.Load(AdKind.Interstitial, n);
                got.Add(AdMediation.IsReady(AdKind.Interstitial, n));
                // A filled network is emptied by showing it and the card is closed, so its next
                // load is a new draw and not a leftover from the last round.
                if (got[^1]) AdMediation.Show(AdKind.Interstitial, n);
                AdCard.Current?.Close();
            }
            return got;
        }
        var first = Outcomes();
        var again = Outcomes();
        Assert.Equal(first, again);
        // At a rate of one half about 30 of the 60 loads fill. The wide range rejects a rate that
        // is ignored without depending on the exact sequence.
        Assert.InRange(first.Count(f => f), 15, 45);
    }
}
