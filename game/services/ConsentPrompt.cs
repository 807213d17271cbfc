using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Platform.Ads;

namespace Konvoi.Game.Services;

/// <summary>
/// Asks for advert consent when the service says it is needed: updates the consent information,
/// loads the form when one is available and shows it while consent is required; a dismissed form
/// is replaced by a fresh one.
/// </summary>
public sealed class ConsentPrompt : Behaviour
{
    /// <summary>The developer's own test device, hashed as the service wants it; configuration.</summary>
    public string testDeviceHashedId = "KONVOI-DEVELOPER-DEVICE-HASH";

    IConsentForm? consentForm;

    public IConsentForm? Form => consentForm;

    IConsentInformation Consent => Advertising.For(GameObject.Runtime).Consent;

    protected override void Start()
    {
        var parameters = new ConsentRequestParameters(TagForUnderAgeOfConsent: false, DebugGeographyEea: true, TestDeviceHashedIds: [testDeviceHashedId]);
        Consent.Update(parameters, error =>
        {
            if (error != null)
            {
                Log.Error(error.Message);
                return;
            }
            if (Consent.IsConsentFormAvailable) LoadConsentForm();
        });
    }

    void LoadConsentForm()
    {
        Consent.LoadForm((form, error) =>
        {
            if (error != null || form == null)
            {
                Log.Error(error?.Message ?? "no consent form");
                return;
            }
            consentForm = form;
            if (Consent.ConsentStatus == ConsentStatus.Required)
            {
                form.Show(dismissed =>
                {
                    if (dismissed != null)
                    {
                        Log.Error(dismissed.Message);
                        return;
                    }
                    if (IsAlive(this)) LoadConsentForm();
                });
            }
        });
    }
}
