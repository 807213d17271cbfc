namespace Konvoi.Game.Flow;

/// <summary>What the driving screen asks of the session it drives in, offline or online.</summary>
public interface IDrivingSession
{
    /// <summary>True when no advert is shown on the way out.</summary>
    bool AdvertFree { get; }

    /// <summary>Back to the menu, through the session's own way out.</summary>
    void KembaliKeMenu();

    /// <summary>Hides the controls, or shows them again.</summary>
    void ButtonHideControl();
}
