namespace Fernwick.Host;

/// <summary>The ad-mediation facade, an empty base: no ad is ever shown.</summary>
public class MaxADBase
{
    public MaxADData maxADData = new();

    public virtual void Init(string MaxSdkKey, string RewardedAdUnitId, bool isCreativeDebugger, bool isMediationDebugger) { }

    public virtual void Init() { }

    public virtual bool ShowRewardedVideo() => false;

    public virtual void LoadRewardedAd() { }
}
