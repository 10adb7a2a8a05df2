/// <summary>Health values shared by several objects (the arena's car, its enemies).</summary>
public sealed class HealthDef
{
    public int maxHealth = 100;
    public int damageAmount = 20;
}
