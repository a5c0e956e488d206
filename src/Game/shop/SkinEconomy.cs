namespace TunnelSwing.Game;

/// <summary>
/// The shop's running values, from the catalogue order alone: card 1 is free with multiplier 1 and speed 1; each
/// next card doubles the multiplier (one decimal below 10, whole numbers from 10 up), prices it at the doubled
/// multiplier times a step that grows by a tenth, and takes its speed from cellular noise at five times the step
/// and the price, never below 1. Single precision, as the cards show it.
/// </summary>
public struct SkinEconomy
{
    public float Price, Multiplier, Speed, Step;

    /// <summary>The first card's values.</summary>
    public static SkinEconomy First => new() { Price = 0, Multiplier = 1, Speed = 1, Step = 150 };

    /// <summary>Moves on to the next card's values.</summary>
    public void Next()
    {
        float d = 2 * Multiplier;
        Step *= 1.1f;
        Price = d * Step;
        Multiplier = d < 10 ? MathF.Floor(d * 10) / 10 : MathF.Floor(d);
        Speed = MathF.Max(1, CellularNoise.F1(Step * 5, Price * 5) + 0.7f);
    }
}
