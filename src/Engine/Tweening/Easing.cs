/*
 * Holds the stateless curve formulas; Tween.Advance passes elapsed over duration through them and
 * hands the result to Apply as the blend factor.
 */
namespace Engine.Tweening;

/// <summary>Evaluates easing curves: progress 0..1 in, eased progress out (0 → 0, 1 → 1).</summary>
public static class Easing
{
    private const float Back = 1.70158f; // overshoot of the back curves

    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside 0..1 is pinned before any formula runs, so no curve extrapolates.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The halves meet at t = 0.5, where both give 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            // Negative while t is below Back / (Back + 1), about 0.63, so the value first backs
            // away from its target.
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + (Back + 1f) * MathF.Pow(t - 1f, 3f) + Back * MathF.Pow(t - 1f, 2f);
            // Linear lands here, as does an undefined enum value.
            default: return t;
        }
    }
}
