using System.Collections;
using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>The panel "Time": the engine's time scale and target frame rate, by slider and by preset buttons.</summary>
public sealed class TimeFoldout : ITesterGUIFoldout
{
    Slider? timeScaleSlider;
    Slider? frameRateSlider;
    bool notMoved = true;

    public string Name => "Time";

    public void FillContent(IElementFactory factory)
    {
        var timeLabel = factory.AddLabel("Time scale:");
        timeScaleSlider = factory.GetSlider("Time Scale:", 0f, 2f, Time.TimeScale);
        var timeSlider = timeScaleSlider;
        timeSlider.RegisterValueChangedCallback(e =>
        {
            if (e.target != timeSlider) return;
            Time.TimeScale = e.newValue;
            timeLabel.text = string.Format(CultureInfo.InvariantCulture, "Time scale: {0}", Time.TimeScale);
        });
        factory.Add(timeSlider);

        var rateLabel = factory.AddLabel("Target Frame Rate");
        frameRateSlider = factory.GetSlider("Target Frame Rate", 5f, 60f, 60f);
        var rateSlider = frameRateSlider;
        rateSlider.RegisterValueChangedCallback(e =>
        {
            if (e.target != rateSlider) return;
            SetFrameRate((int)e.newValue);
            notMoved = false;
            rateLabel.text = string.Format(CultureInfo.InvariantCulture, "Target Frame Rate ={0}", Application.TargetFrameRate);
            if (Core.GetService<ITesterGUIService>() is TesterGUIService { IsVisible: true } service)
                service.DisplayStatus(string.Format(CultureInfo.InvariantCulture, "Set target frame rate = {0} ", Application.TargetFrameRate));
        });
        factory.Add(rateSlider);

        factory.AddButton("Freeze time", () => SetTime(0f));
        factory.AddButton("Normal time", () => SetTime(1f));
        factory.AddButton("Time Scale=0.25", () => SetTime(0.25f));
        factory.AddButton("Time Scale=2", () => SetTime(2f));
        factory.AddButton("Time Scale=4", () => SetTime(4f));
    }

    /// <summary>Moves the time-scale slider to <paramref name="t"/> without a change event (it stops at its end, 2), then sets the engine's time scale.</summary>
    public void SetTime(float t)
    {
        timeScaleSlider?.SetValueWithoutNotify(t);
        Time.TimeScale = t;
    }

    /// <summary>Sets the engine's target frame rate, then moves the frame-rate slider there without a change event.</summary>
    public void SetFrameRate(int t)
    {
        Application.TargetFrameRate = t;
        frameRateSlider?.SetValueWithoutNotify(t);
    }

    /// <summary>
    /// Until the frame-rate slider is first moved: waits 0.4 to 1 s, then (while the slider exists) sets a random
    /// target frame rate from 45 to 59, and again. Nothing starts it; a tester's behaviour may.
    /// </summary>
    public IEnumerator FrameRateNoise(Slider? slider)
    {
        while (notMoved)
        {
            yield return new WaitForSecondsRealtime(0.4f + (float)Random.Shared.NextDouble() * 0.6f);
            if (slider is not null) SetFrameRate(Random.Shared.Next(45, 60));
        }
    }
}
