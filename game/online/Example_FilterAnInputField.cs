using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Online;

/// <summary>Masks the bad words of an input field's text while Return is held, through the <see cref="Censor"/> of its object.</summary>
public sealed class Example_FilterAnInputField : Behaviour
{
    public InputField? textToFilter;
    public Censor? censor;

    protected override void Awake() => censor = GetComponent<Censor>();

    protected override void Update()
    {
        var input = GameObject.Runtime.Input;
        if (textToFilter == null || censor == null || !(input.GetKey(Key.Enter) || input.GetKey(Key.KeypadEnter))) return;
        textToFilter.Text = censor.CensorText(textToFilter.Text);
    }
}
