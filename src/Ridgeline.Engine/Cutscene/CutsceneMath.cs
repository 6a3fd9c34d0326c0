using System.Numerics;

namespace Ridgeline.Engine.Cutscenes;

/// <summary>Easing and the spline the camera and objects follow through their keys.</summary>
public static class CutsceneMath
{
    /// <summary>Paces a share 0..1 of a stretch.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.In => t * t,
            Ease.Out => t * (2f - t),
            Ease.InOut => t * t * (3f - 2f * t),
            _ => t,
        };
    }

    /// <summary>A point on the spline through p1 and p2 (p0 and p3 their neighbours) at share t: a uniform
    /// cubic that passes through every key and turns smoothly at each.</summary>
    public static Vector3 Spline(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>Finds the stretch of keys (by their times) that holds <paramref name="time"/>: the index of its end key
    /// (0 before the first key, count when past the last) and the paced share of the stretch.</summary>
    public static (int End, float Share) Locate<T>(IReadOnlyList<T> keys, Func<T, float> timeOf, Func<T, Ease> easeOf, float time)
    {
        if (keys.Count == 0 || time <= timeOf(keys[0])) return (0, 0f);
        for (int i = 1; i < keys.Count; i++)
        {
            float b = timeOf(keys[i]);
            if (time > b) continue;
            float a = timeOf(keys[i - 1]);
            float t = b > a ? (time - a) / (b - a) : 1f;
            return (i, Apply(easeOf(keys[i]), t));
        }
        return (keys.Count, 1f);
    }
}
