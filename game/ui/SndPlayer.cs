using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;

namespace Konvoi.Game.UI;

/// <summary>
/// The menu's and garage's speaker for the click and the menu music. Any button handler plays the
/// click with one call, <see cref="playClick"/>, through the player created last.
/// </summary>
// The lower-case operations are the names the screens' buttons are bound to.
#pragma warning disable IDE1006
public sealed class SndPlayer : Behaviour
{
    // The player created last lives for one run of this game, in its runtime's services.
    sealed class Current
    {
        public SndPlayer? Player;
    }

    static SndPlayer? currentPlayer => CurrentOf(Runtime.Current).Player;

    static Current CurrentOf(Runtime runtime) => runtime.Services.GetOrAdd<Current>();

    /// <summary>The speaker on this player's own object.</summary>
    public AudioSource? audioSource;
    public AudioClip? musicClip;
    public AudioClip? clickClip;

    /// <summary>The player created last; it may belong to a scene that has closed since.</summary>
    public static SndPlayer? current => currentPlayer;

    protected override void Awake()
    {
        CurrentOf(GameObject.Runtime).Player = this;
        audioSource = GetComponent<AudioSource>();
        // The music waits for playMusic.
        if (audioSource != null) audioSource.Clip = musicClip;
    }

    /// <summary>The click, once, on the current player. Does nothing when that player is gone with its scene.</summary>
    public static void playClick()
    {
        if (Usable(currentPlayer)) currentPlayer!.clickSound();
    }

    /// <summary>The menu music from its beginning, on the current player.</summary>
    public static void playMusic()
    {
        if (Usable(currentPlayer)) currentPlayer!.clickMusic();
    }

    /// <summary>Plays this player's click once over whatever the current speaker plays.</summary>
    public void clickSound()
    {
        var speaker = CurrentOf(GameObject.Runtime).Player?.audioSource;
        if (IsAlive(speaker)) speaker!.PlayOneShot(clickClip);
    }

    /// <summary>Puts this player's music on its speaker and starts the current speaker from the beginning.</summary>
    public void clickMusic()
    {
        if (IsAlive(audioSource)) audioSource!.Clip = musicClip;
        var speaker = CurrentOf(GameObject.Runtime).Player?.audioSource;
        if (IsAlive(speaker)) speaker!.Play();
    }

    static bool Usable(SndPlayer? player) => player != null && IsAlive(player);
}
