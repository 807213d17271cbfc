using Konvoi.Engine.Diagnostics;

namespace Konvoi.Platform.Ads;

/// <summary>Something that can put the app-open advert on screen if one is ready.</summary>
public interface IAppOpenAdvert
{
    void ShowAppOpenAd();
}

/// <summary>
/// The app-open slot: holds at most one loaded app-open advert, loads again after each showing,
/// and shows it on request when it can.
/// </summary>
public sealed class AppOpenPlacement(IAdvertising advertising, string unitId = AdUnits.AppOpen) : IAppOpenAdvert
{
    IAppOpenAd? ad;

    public bool IsLoaded => ad != null;

    public void Load()
    {
        ad?.Destroy();
        ad = null;
        Log.Info("Loading the app open ad.");
        advertising.LoadAppOpen(unitId, (loaded, error) =>
        {
            if (loaded == null || error != null)
            {
                Log.Error("app open ad failed to load an ad with error : " + (error?.Message ?? string.Empty));
                return;
            }
            Log.Info("App open ad loaded with response : " + loaded.ResponseInfo);
            ad = loaded;
            loaded.Paid += value => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", value.Value, value.CurrencyCode));
            loaded.ImpressionRecorded += () => Log.Info("App open ad recorded an impression.");
            loaded.Clicked += () => Log.Info("App open ad was clicked.");
            loaded.FullScreenContentOpened += () => Log.Info("App open ad full screen content opened.");
            loaded.FullScreenContentClosed += () =>
            {
                Log.Info("App open ad full screen content closed.");
                Load();
            };
        });
    }

    public void ShowAppOpenAd()
    {
        if (ad != null && ad.CanShowAd())
        {
            Log.Info("Showing app open ad.");
            ad.Show();
        }
        else
        {
            Log.Info("App open ad is not ready yet.");
        }
    }

    public void Destroy()
    {
        ad?.Destroy();
        ad = null;
    }
}
