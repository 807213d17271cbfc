using System.Globalization;
using Konvoi.Engine.Assets;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Truck;

/// <summary>A melody preview button: its object's name carries the number of the V3 melody it plays ("Bel (7)" plays 7).</summary>
public sealed class Basuri : Behaviour
{
    /// <summary>The speaker of the parent object.</summary>
    public AudioSource? audioSource;
    public AudioClip? clip;
    /// <summary>What is left of the name once "Bel", spaces and brackets are taken out.</summary>
    public string parentName = string.Empty;
    public int trackID;
    public Text? NoTrack;

    protected override void Start()
    {
        audioSource = Transform.Parent?.GameObject.GetComponent<AudioSource>();
        parentName = GameObject.Name.Replace("Bel", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal)
            .Replace("(", "", StringComparison.Ordinal).Replace(")", "", StringComparison.Ordinal);
        if (parentName.Length == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        if (NoTrack != null) NoTrack.Value = parentName;
        if (!int.TryParse(parentName, NumberStyles.Integer, CultureInfo.InvariantCulture, out trackID)) return;
        string path = TeloletManager.FolderV3 + trackID.ToString(CultureInfo.InvariantCulture);
        clip = GameObject.Runtime.Resources.Contains(path) ? GameObject.Runtime.Resources.Load<AudioClip>(path) : null;
    }

    public void TombolPlay()
    {
        if (audioSource == null) return;
        audioSource.Stop();
        if (clip != null) audioSource.PlayOneShot(clip, 1f);
    }
}
