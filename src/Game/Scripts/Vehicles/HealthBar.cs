using Runtime;

/// <summary>A slider that shows a health value, its fill coloured by a gradient over the share of health left.</summary>
public sealed class HealthBar : Component
{
    public Slider? healthSlider;
    public ColourGradient? gradient;
    public Image? fill;

    public void SetMaxHealth(int health)
    {
        if (healthSlider is null) return;
        healthSlider.Maximum = health;
        healthSlider.Value = health;
        if (fill is not null && gradient is not null) fill.Colour = gradient.Evaluate(1f);
    }

    public void SetHealth(int health)
    {
        if (healthSlider is null) return;
        healthSlider.Value = health;
        if (fill is not null && gradient is not null) fill.Colour = gradient.Evaluate(healthSlider.NormalisedValue);
    }
}
