using Lumera.Engine;

/// <summary>The calibration the user set, kept in the stored settings so that the next start shows the same view; <see cref="Reset"/> goes back to the defaults.</summary>
public sealed class StoredCalibration
{
    private readonly StoredSettings settings;
    private readonly List<(Slider Slider, string Key, float DefaultValue)> sliders = [];

    public StoredCalibration(StoredSettings settings)
    {
        this.settings = settings;
    }

    /// <summary>Starts the slider at its kept value, or at its default when none is kept, and keeps each later change under the key.</summary>
    public void Keep(Slider slider, string key, float defaultValue)
    {
        slider.Value = settings.GetFloat(key, defaultValue);
        slider.OnValueChanged.Add(v => settings.SetFloat(key, v));
        sliders.Add((slider, key, defaultValue));
    }

    /// <summary>Moves every slider back to its default, which applies it, and forgets the kept values so that a later default applies too.</summary>
    public void Reset()
    {
        foreach (var (slider, key, defaultValue) in sliders)
        {
            slider.Value = defaultValue;
            settings.Delete(key);
        }
    }
}
