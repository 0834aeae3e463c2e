using BookPlayer;

namespace Store.Tests;

/// <summary>The player test scene starts the ads facade and answers the book's ad requests through it.</summary>
public sealed class PlayerTestAdsTests : StoreTest
{
    [Fact]
    public void The_first_frame_starts_the_ads_facade_and_ad_requests_are_answered_by_it()
    {
        var root = new SceneObject("Player test");
        var binding = root.AddComponent<PlayerStoreBinding>();
        var test = root.AddComponent<PlayerTest.PlayerTest>();
        test.playerStoreBinding = binding;
        Assert.Null(AdsManager.instance);
        RunFor(0.1);
        Assert.NotNull(AdsManager.instance);

        var answers = new List<(PlayerStoreBinding.BindType, bool)>();
        bool debugFallback = false;
        foreach (var type in new[] { PlayerStoreBinding.BindType.ShowVideoAd, PlayerStoreBinding.BindType.CheckAdAvailable,
                     PlayerStoreBinding.BindType.ShowBannerAd, PlayerStoreBinding.BindType.HideBannerAd })
            binding.GetAdStatus("ad", type, ok => answers.Add((type, ok)), () => debugFallback = true);

        Assert.False(debugFallback);
        // the facade fails every video at once, and the book is told it was watched; no ad is ever ready;
        // banners get no answer
        Assert.Equal([(PlayerStoreBinding.BindType.ShowVideoAd, true), (PlayerStoreBinding.BindType.CheckAdAvailable, false)], answers);
        Assert.Contains(LogSink.Entries, e => e.Message == "ShowVideoAd complete: Failed");
    }
}
