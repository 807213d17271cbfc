using Konvoi.Engine.Core;
using Konvoi.Engine.Storage;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Truck;

/// <summary>The driving screen's melody panel: the button groups of the sets unlocked for the selected truck.</summary>
public sealed class BasuriControl : Behaviour
{
    public GameObject? Player;
    public TeloletManager? teloletManager;
    public int CarID;
    public GameObject? TeloletV3, TeloletV4, TeloletRemix;
    /// <summary>The remix's button: it plays only once the truck has a remix.</summary>
    public Engine.UI.Button? remixButton;

    protected override void Awake()
    {
        CarID = Prefs.GetInt(ProfileKeys.CarId);
        TeloletV3?.SetActive(Unlocked(ProfileKeys.TeloletV3(CarID)));
        TeloletV4?.SetActive(Unlocked(ProfileKeys.TeloletV4(CarID)));
        TeloletRemix?.SetActive(Unlocked(ProfileKeys.TeloletRemix(CarID)));
    }

    static bool Unlocked(string key) => Prefs.GetInt(key) == ProfileKeys.Unlocked;

    protected override void OnEnable()
    {
        Player = GameObject.FindWithTag(GameTags.Player);
        teloletManager = Player?.GetComponent<TeloletManager>();
        ShowRemix();
    }

    void ShowRemix()
    {
        if (remixButton == null) return;
        bool has = Manager?.teloletRemix != null;
        remixButton.Interactable = has;
        if (remixButton.GameObject.GetComponentInChildren<Engine.UI.Text>() is { } label) label.Value = has ? "Remix" : "Remix: not downloaded";
    }

    // The truck may be made after the panel was first shown.
    TeloletManager? Manager => teloletManager ??= (Player ??= GameObject.FindWithTag(GameTags.Player))?.GetComponent<TeloletManager>();

    public void TombolTeloletV3(int nomor) => Manager?.TombolTeloletV3(nomor);

    public void TombolTeloletV4(int nomor) => Manager?.TombolTeloletV4(nomor);

    public void TombolTeloletRemix() => Manager?.TombolTeloletRemix();
}
