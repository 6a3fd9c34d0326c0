using Ridgeline.Kit;

namespace Ridgeline.Game.Menu;

/// <summary>
/// The shop's five bars, worked out from the guns' own weapon settings so that they tell the truth. Each statistic
/// has one measure, where more is more:
/// <list type="bullet">
/// <item>accuracy: 1 / base spread (degrees), a tighter spread is more accurate;</item>
/// <item>damage: damage per shot times pellets per shot;</item>
/// <item>range: the range in metres;</item>
/// <item>weight: the weight in kilograms;</item>
/// <item>fire rate: 1 / fire interval, shots a second.</item>
/// </list>
/// Over the guns of the shop a measure m becomes the bar 0.1 + 0.9 x ln(m / least) / ln(most / least): the least of
/// the six shows a sliver, the most a full bar, and the rest sit between on a log scale, because the guns differ by
/// factors of ten (a rocket's one shot in 2.5 s against a submachine gun's fourteen a second). When all six are equal
/// every bar is full. The scale only grows with the measure, so the bars rank the guns as their settings do.
/// </summary>
public static class GunStats
{
    public const float Least = 0.1f;

    /// <summary>One gun's five measures.</summary>
    public readonly record struct Measures(float Accuracy, float Damage, float Range, float Weight, float FireRate);

    /// <summary>The bars of every gun, in the order given.</summary>
    public readonly record struct Bars(float[] Accuracy, float[] Damage, float[] Range, float[] Weight, float[] FireRate);

    /// <summary>The measures of a gun from its weapon settings and its weight in kilograms.</summary>
    /// <exception cref="ArgumentException">A setting the measures divide by or take the log of is not a positive number.</exception>
    public static Measures Measure(WeaponSettings gun, float weightKg)
    {
        var m = new Measures(1f / gun.BaseSpread, gun.Damage * gun.Pellets, gun.Range, weightKg, 1f / gun.FireInterval);
        foreach (var v in new[] { m.Accuracy, m.Damage, m.Range, m.Weight, m.FireRate })
            if (!float.IsFinite(v) || v <= 0f)
                throw new ArgumentException($"gun \"{gun.Name}\": spread, damage, pellets, range, weight and fire interval must all be positive");
        return m;
    }

    /// <summary>The five bars of each gun, scaled across the guns given.</summary>
    public static Bars Scale(IReadOnlyList<Measures> guns) => new(
        Scale(guns, g => g.Accuracy), Scale(guns, g => g.Damage), Scale(guns, g => g.Range),
        Scale(guns, g => g.Weight), Scale(guns, g => g.FireRate));

    private static float[] Scale(IReadOnlyList<Measures> guns, Func<Measures, float> pick)
    {
        var bars = new float[guns.Count];
        if (guns.Count == 0) return bars;
        float least = guns.Min(pick), most = guns.Max(pick);
        float span = MathF.Log(most / least);
        for (int i = 0; i < guns.Count; i++)
            bars[i] = span <= 1e-6f ? 1f : Least + (1f - Least) * MathF.Log(pick(guns[i]) / least) / span;
        return bars;
    }
}
