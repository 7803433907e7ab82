using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Ads;

/// <summary>
/// The reward hook: a video watched to the end for a pending free-coins request pays 100 coins,
/// once. The networks' own reward amounts are ignored.
/// </summary>
public sealed class OnRewardedComplete : Behaviour
{
    public const int RewardCoins = 100;

    public static OnRewardedComplete instance => PersistentSingleton.Get<OnRewardedComplete>()!;

    protected override void OnCreate() => PersistentSingleton.Register(this);

    protected override void OnDestroy()
    {
        PersistentSingleton.Unregister(this);
    }

    public void GiveReward()
    {
        if (Prefs.GetString(AdsLoader.FreeCashMarkKey, "No") != "Yes") return;
        Prefs.SetString(AdsLoader.FreeCashMarkKey, "No");
        GameManager.Instance?.UpdateCurrencyStatus(RewardCoins);
    }
}
