using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// A scene object's one tunable number, offered as a slider by the panel "Custom Params". A component implements it;
/// its object and name come with the component.
/// </summary>
public interface ICustomParameter
{
    string ParameterName { get; }
    float Value { get; set; }
    /// <summary>The low end (X) and the high end (Y) of the value.</summary>
    Vector2 Range { get; }
    GameObject GameObject { get; }
    string Name { get; }
}

/// <summary>The panel "Custom Params": a slider for every <see cref="ICustomParameter"/> of the loaded scenes.</summary>
[DefaultVisibility(false)]
public sealed class CustomParameters : ITesterGUIFoldout
{
    public string Name => "Custom Params";

    public void FillContent(IElementFactory factory)
    {
        var parameters = EngineObject.FindObjectsOfType<ICustomParameter>();
        if (parameters.Length == 0)
        {
            factory.AddLabel("No custom parameter listeners found \n Add ParameterReceiver to the scene");
            // The panel takes no room.
            factory.Content.style.display = DisplayStyle.None;
            return;
        }
        foreach (var parameter in parameters)
        {
            if (parameter is Component component) factory.AddLabel("[" + component.GameObject.Name + "] " + parameter.ParameterName);
            var range = parameter.Range;
            var slider = factory.GetSlider("");
            slider.lowValue = range.X;
            slider.highValue = range.Y;
            // Attached before the value is set, so a value outside the range is written back clamped into it.
            slider.RegisterValueChangedCallback(e =>
            {
                if (e.target == slider) parameter.Value = e.newValue;
            });
            slider.value = parameter.Value > range.Y ? range.Y : parameter.Value;
            factory.Add(slider);
        }
    }
}
