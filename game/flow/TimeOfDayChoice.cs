using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.UI;

namespace Konvoi.Game.Flow;

/// <summary>
/// The time-of-day choice on a map card: day, dusk or night for the next drive, kept in the profile
/// at once. The chosen button is lit and the card's picture takes the colour of that time.
/// </summary>
public sealed class TimeOfDayChoice : Behaviour
{
    /// <summary>The three buttons' faces, in the order day, dusk, night.</summary>
    public Graphic?[] faces = new Graphic?[3];
    public Color chosenColor = new(1f, 0.72f, 0.2f);
    public Color otherColor = new(0.2f, 0.23f, 0.29f);
    /// <summary>The card's picture, and its colour at each time.</summary>
    public Graphic? picture;
    public Color[] pictureColors = [new(0.16f, 0.36f, 0.5f), new(0.55f, 0.3f, 0.34f), new(0.05f, 0.07f, 0.16f)];

    public DayTime Chosen { get; private set; }

    protected override void OnEnable() => Show(TimeOfDay.Parse(Prefs.GetString(ProfileKeys.TimeOfDay)));

    public void TombolDay() => Choose(DayTime.Day);
    public void TombolDusk() => Choose(DayTime.Dusk);
    public void TombolNight() => Choose(DayTime.Night);

    public void Choose(DayTime time)
    {
        Prefs.SetString(ProfileKeys.TimeOfDay, time.ToString());
        Show(time);
        SndPlayer.playClick();
    }

    void Show(DayTime time)
    {
        Chosen = time;
        for (int i = 0; i < faces.Length; i++)
            if (faces[i] is { } face) face.Color = i == (int)time ? chosenColor : otherColor;
        if (picture != null && (int)time < pictureColors.Length) picture.Color = pictureColors[(int)time];
    }
}
