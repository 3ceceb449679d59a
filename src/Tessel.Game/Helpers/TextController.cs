// Shows a slider's value in the label on its own object, in the device's number format.
using System.Globalization;
using Tessel.Engine.Core;
using Tessel.Engine.UI;

public sealed class TextController : Component
{
    public Slider? slider;

    private Label? label;

    protected override void OnFrame()
    {
        if (slider is null) return;
        label ??= GetComponent<Label>();
        if (label is not null) label.Text = slider.Value.ToString(CultureInfo.CurrentCulture);
    }
}
