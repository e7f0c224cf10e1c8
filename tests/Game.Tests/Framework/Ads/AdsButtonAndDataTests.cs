/*
 * Tests the rewarded ad button and the saved record of ad impressions. The button tests start an
 * AdsFixture, put a ButtonOnScreen on it, then step the fixture's frames and read the lock, the
 * label and the list of listener calls. Widget calls go through ads.Frames.Do, and prompts wait
 * for the test to answer them. The record tests need no fixture: they work on the data objects
 * directly, one of them through a JSON round trip.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Platform;

namespace Brimvale.Game.Tests.Framework.Ads;

public class AdsButtonAndDataTests
{
    /// <summary>
    /// Builds the button's object tree by hand and wires the fields the widget reads. The three
    /// listeners write into one shared list, so a test can check their order as well as their
    /// number.
    /// </summary>
    private sealed class ButtonOnScreen
    {
        public readonly AdvertisementButton Widget;
        public readonly Button Button;
        public readonly TextHandler Text;
        public readonly List<string> Calls = new();

        public ButtonOnScreen(AdsFixture ads, float countdown, bool showCountdown)
        {
            var go = new GameObject("AdsButton");
            Button = go.AddComponent<Button>();
            var textObject = new GameObject("Info");
            textObject.Transform.SetParent(go.Transform, false);
            textObject.AddComponent<Text>();
            Text = textObject.AddComponent<TextHandler>();
            Text.m_ClassicText = textObject.GetComponent<Text>();
            Widget = go.AddComponent<AdvertisementButton>();
            Widget.m_Button = Button;
            Widget.m_InfoText = Text;
            Widget.m_AdsAction = AdsFixture.Action("RewardedDoubleReward");
            Widget.m_CountdownTimeSeconds = countdown;
            Widget.m_ShowCountdown = showCountdown;
            Widget.SetSuccessListener(() => Calls.Add("success"));
            Widget.SetFailedListener(() => Calls.Add("failed"));
            Widget.SetClickListener(() => Calls.Add("click"));
            // Initialize, setup and show come last, once the fields and listeners are set, so the
            // widget starts with its countdown, label and ad action in place.
            ads.Frames.Do(() =>
            {
                Widget.Initialize(ads.Context);
                IScreenWidget screenWidget = Widget;
                screenWidget.SetupBeforeShow(null);
                screenWidget.Show(true);
            });
        }

        public void Update() => ((IScreenWidget)Widget).UpdateInternal(0, true);
    }

    /// <summary>
    /// With no consent required, the start meets no form. The null autoAnswer leaves the video
    /// prompt open, so each test picks the outcome itself. The caller disposes the fixture.
    /// </summary>
    private static AdsFixture StartedWithVideo()
    {
        var ads = new AdsFixture(autoAnswer: null, consentRequired: false);
        ads.Start();
        ads.LoadFullScreenAds();
        return ads;
    }

    [Fact]
    public void The_button_stays_locked_for_its_countdown_then_unlocks_while_a_video_is_available()
    {
        using var ads = StartedWithVideo();
        var button = new ButtonOnScreen(ads, 1f, showCountdown: true);

        ads.Frames.Do(button.Update);
        Assert.False(button.Button.Interactable);
        Assert.True(button.Text.GameObject.ActiveSelf);
        // int.Parse also fails the test if the label is empty or holds anything but a number; one
        // second is ten tenths, hence the upper bound of 10.
        Assert.InRange(int.Parse(button.Text.GetText()), 0, 10);
        // It counts the wait down in tenths of a second (whatever the game clock says): half way it shows 5,
        // and no "0" stands on the locked button while the wait goes on.
        ads.Frames.Step(30);
        ads.Frames.Do(button.Update);
        Assert.False(button.Button.Interactable);
        // Thirty frames are half of the one-second wait; the range allows one tenth either side of
        // 5.
        Assert.InRange(int.Parse(button.Text.GetText()), 4, 6);

        // 30 + 40 frames make 70, past the 60 that one second takes, so the wait is surely over.
        ads.Frames.Step(40);
        Assert.True(button.Button.Interactable);
        Assert.False(button.Text.GameObject.ActiveSelf);

        // With the countdown over and a video still available, SetInteractable alone decides the
        // lock, in both directions.
        ads.Frames.Do(() => button.Widget.SetInteractable(false));
        Assert.False(button.Button.Interactable);
        ads.Frames.Do(() => button.Widget.SetInteractable(true));
        Assert.True(button.Button.Interactable);
    }

    [Fact]
    public void A_click_shows_the_video_and_calls_the_listener_of_its_outcome()
    {
        using var ads = StartedWithVideo();
        var button = new ButtonOnScreen(ads, 0f, showCountdown: true);
        // A countdown of zero needs just one frame to unlock, and its label stays hidden although
        // showCountdown is true.
        ads.Frames.Step();
        Assert.True(button.Button.Interactable);
        Assert.False(button.Text.GameObject.ActiveSelf);

        ads.Frames.Do(() => button.Button.OnClick.Invoke());
        // The click locks the button at once, before the prompt is answered, so a second click
        // cannot start while the first is open.
        Assert.False(button.Button.Interactable);
        ads.WaitForPrompt(PromptKind.RewardedVideo).Respond(PromptAnswer.Accept);
        // Each click adds two entries, the click and its outcome. Calls is not cleared, so the
        // second round waits for 4.
        ads.Frames.Until(() => button.Calls.Count == 2, 120, "the outcome");
        Assert.Equal(["click", "success"], button.Calls);

        // The button must unlock again by itself within ten frames; no load is requested here
        // between the two clicks.
        ads.Frames.Step(10);
        Assert.True(button.Button.Interactable);
        ads.Frames.Do(() => button.Button.OnClick.Invoke());
        ads.WaitForPrompt(PromptKind.RewardedVideo).Respond(PromptAnswer.Decline);
        ads.Frames.Until(() => button.Calls.Count == 4, 600, "the second outcome");
        Assert.Equal(["click", "success", "click", "failed"], button.Calls);
    }

    [Fact]
    public void With_no_video_when_the_countdown_ends_the_button_stays_locked()
    {
        using var ads = new AdsFixture(autoAnswer: null, consentRequired: false);
        // The failure is set before the start, so it is in place for the first load.
        ads.Platform.Ads.Failures.Fail(Brimvale.Platform.Ads.LocalAdMediation.Ops.RewardedLoad);
        ads.Start();
        var button = new ButtonOnScreen(ads, 0.2f, showCountdown: false);

        // Thirty frames are about half a second, well past the 0.2 second countdown, so what keeps
        // the button locked is the missing video.
        ads.Frames.Step(30);

        Assert.False(button.Button.Interactable);
        Assert.False(button.Widget.IsAdsAvailable());
    }

    [Fact]
    public void A_fresh_record_saves_minimum_dates_and_zero_counts_and_reads_back_what_was_counted()
    {
        Values.TestCipher.UseShipped();
        var fresh = new AdvertisementUserData();
        Assert.Equal(DateTime.MinValue, fresh.GetEndTimeNoAdsUTC());
        foreach (var kind in new[] { AdsImpressionType.Interstitial, AdsImpressionType.RewardedVideo, AdsImpressionType.Banner, AdsImpressionType.OfferWall })
        {
            Assert.Equal(DateTime.MinValue, fresh.GetImpressionTimeUTC(kind));
            Assert.Equal(0, fresh.GetTotalImpressions(kind));
        }

        var seen = new DateTime(2026, 2, 3, 4, 5, 6);
        fresh.AddImpression(AdsImpressionType.OfferWall, seen, 2);
        // The None kind is accepted without an exception, and its 5 must not leak into the
        // OfferWall count, which reads back as 2.
        fresh.AddImpression(AdsImpressionType.None, seen, 5);
        fresh.SetTimeToNoAds(seen.AddDays(1));
        Assert.True(fresh.Dirty);

        var json = ObjectSerializer.ToJson(fresh);
        // The pattern fixes the order of the saved keys as well as their names. A dot does not
        // match a line break, so the JSON must also stand on one line.
        Assert.Matches("^\\{.*\"m_NAT\".*\"I\".*\"LS_Ban\".*\"LS_Int\".*\"LS_RV\".*\"LS_OW\"", json);
        var back = new AdvertisementUserData();
        ObjectSerializer.FromJsonOverwrite(json, back);
        Assert.Equal(2, back.GetTotalImpressions(AdsImpressionType.OfferWall));
        // DateTime equality compares ticks and ignores Kind, so this proves the moment survives
        // the round trip, not its Kind.
        Assert.Equal(seen, back.GetImpressionTimeUTC(AdsImpressionType.OfferWall));
        Assert.Equal(seen.AddDays(1), back.GetEndTimeNoAdsUTC());
    }

    [Fact]
    public void A_kind_outside_the_list_is_refused_by_name()
    {
        // C# lets any number be cast to an enum, so 9 reaches the method and must be refused
        // there. The two methods name their parameters differently, hence the two expected names.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new AdsImpressionsData().Add((AdsImpressionType)9, 1));
        Assert.Equal("impressionType", error.ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => new AdvertisementUserData().GetImpressionTimeUTC((AdsImpressionType)9)).ParamName);
    }
}
