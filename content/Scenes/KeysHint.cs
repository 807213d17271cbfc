using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;

namespace Konvoi.Content.Scenes;

/// <summary>
/// The card of driving keys: open for the first seconds of a drive, so a new player sees it,
/// then out of the way of the road; F1 or the keys button brings it back and puts it away.
/// </summary>
public sealed class KeysHint : Behaviour
{
    /// <summary>How long the card stays open when a drive begins, in seconds.</summary>
    public const float OpenSeconds = 12f;

    public GameObject? Card;
    float left = OpenSeconds;

    public bool IsOpen => Card?.ActiveSelf == true;

    protected override void Start() => Card?.SetActive(true);

    protected override void Update()
    {
        if (EventSystem.Current?.IsTextInputActive != true && Runtime.Current.Input.GetKeyDown(Key.F1)) Toggle();
        if (left <= 0f) return;
        left -= Time.DeltaTime;
        if (left <= 0f) Card?.SetActive(false);
    }

    /// <summary>Opens or closes the card; once the player has chosen, it no longer closes by itself.</summary>
    public void Toggle()
    {
        left = 0f;
        Card?.SetActive(!IsOpen);
    }
}
