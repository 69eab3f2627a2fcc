/*
 * Creates rewarded video ads in the Created state, numbering each and journaling it under that
 * number.
 */
namespace Tidewharf.PublisherSdk.Ads;

/// <summary>The SDK's ad service: makes rewarded video ads.</summary>
public sealed class AdService
{
    private readonly PublisherSdkClient sdk;
    private int created;

    internal AdService(PublisherSdkClient sdk) => this.sdk = sdk;

    public RewardVideoAd CreateRewardVideoAd()
    {
        // Incremented before use, so the first ad is number 1.
        created++;
        sdk.Journal.Record("Ads.CreateRewardVideoAd", "ad=" + created);
        return new RewardVideoAd(sdk, created);
    }
}
