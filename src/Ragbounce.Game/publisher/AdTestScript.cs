// AdTestScript: the ad test panel's button actions.
namespace Quillfern;

/// <summary>Test buttons for the ad and analytics operations.</summary>
public sealed class AdTestScript : Ragbounce.Engine.Component
{
    // Ask the interval gate for an interstitial.
    public void OnClickIS() => TimeInterstitialShower.instance?.CheckTimeAndShowInterstitial("IS");

    // Show a rewarded ad with no reward action.
    public void OnClickRV() => AdsManager.instance?.ShowRewardedVideo(null, "RV");

    // Show the banner.
    public void OnClickBanner() => AdsManager.instance?.ShowBanner();

    // Log a stage try.
    public void TryStage(int stageNum) => EventsManager.instance?.TryStage(stageNum);

    // Log a stage clear.
    public void ClearStage(int stageNum) => EventsManager.instance?.ClearStage(stageNum);
}
