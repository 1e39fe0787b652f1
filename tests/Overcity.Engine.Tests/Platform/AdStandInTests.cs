using Overcity.Engine;

namespace Overcity.Engine.Tests.Platform;

public class AdStandInTests
{
    [Fact]
    public void Shows_before_initialise_are_refused_like_a_real_service()
    {
        using var host = new HeadlessHost();
        var ads = Ads.StandIn;
        Assert.NotNull(ads);
        Ads.ShowInterstitial();
        Assert.False(Ads.IsRewardedVideoReady());
        Ads.ShowRewardedVideo();
        Assert.Equal(AdPanel.None, ads.CurrentPanel);
        // The two shows count as refused; asking whether a video is ready does not.
        Assert.Equal(2, ads.Refused);
        Assert.Empty(ads.History);
    }

    [Fact]
    public void Interstitial_counts_down_in_real_time_then_closes()
    {
        using var host = new HeadlessHost();
        var ads = Ads.StandIn;
        Ads.SetConsent(true);
        Ads.Initialize();
        Assert.True(ads.Consent);
        Time.TimeScale = 0f; // the game may stop time: the card still counts down
        host.Step();
        Ads.ShowInterstitial();
        Assert.Equal(AdPanel.Interstitial, ads.CurrentPanel);
        Assert.Equal(3f, ads.SecondsLeft, 3);
        Assert.False(ads.Close());

        host.StepSeconds(1.5f);
        // Half of the 3 seconds is gone; the margin of 0.1 allows for time advancing in whole
        // frames.
        Assert.InRange(ads.SecondsLeft, 1.4f, 1.6f);
        Assert.False(ads.CanClose);

        // 1.5 + 1.6 = 3.1 seconds, just past the countdown.
        host.StepSeconds(1.6f);
        Assert.True(ads.CanClose);
        Assert.True(ads.Close());
        Assert.Equal(AdPanel.None, ads.CurrentPanel);
        Assert.Equal(1, ads.InterstitialsShown);
    }

    [Fact]
    public void Rewarded_video_follows_the_ready_setting()
    {
        using var host = new HeadlessHost();
        var ads = Ads.StandIn;
        Ads.Initialize();
        ads.RewardedReady = false;
        Assert.False(Ads.IsRewardedVideoReady());
        Ads.ShowRewardedVideo();
        Assert.Equal(AdPanel.None, ads.CurrentPanel);

        ads.RewardedReady = true;
        Assert.True(Ads.IsRewardedVideoReady());
        Ads.ShowRewardedVideo();
        Assert.Equal(AdPanel.Rewarded, ads.CurrentPanel);
        Assert.Equal(5f, ads.SecondsLeft, 3);
        Ads.ShowInterstitial(); // a second show replaces the card
        Assert.Equal(AdPanel.Interstitial, ads.CurrentPanel);
        // The show made while no video was ready left no entry, so the history holds just these
        // two, in order.
        Assert.Equal(new[] { AdPanel.Rewarded, AdPanel.Interstitial }, ads.History);
        // The new card's countdown has only begun, when a plain Close would be turned down, so the
        // test forces it.
        ads.ForceClose();
        Assert.Equal(AdPanel.None, ads.CurrentPanel);
    }

    [Fact]
    public void Setting_no_service_puts_a_stand_in_back()
    {
        using var host = new HeadlessHost();
        Ads.Service = null;
        Assert.NotNull(Ads.Service);
        Assert.IsType<LocalAdStandIn>(Ads.Service);
    }
}
