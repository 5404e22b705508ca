using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>The rewarded-video facade with no effect: nothing loads, nothing shows.</summary>
public class ChuanShanJiaBase : Behaviour
{
    public ChuanShanJiaData chuanShanJiaData = new();

    public virtual void Init(string appid) { }

    public virtual void Init() { }

    public virtual void LoadRewardedAd(string slotId, string userid) { }

    public virtual bool ShowRewardedVideo() => false;
}
