/*
 * Offers stateless float helpers for clamping, interpolation and eased motion. SmoothDamp leaves
 * its state with the caller, who must keep velocity between calls and pass it back in.
 */
namespace Lumo.Host;

public static class Mathf
{
    public const float Epsilon = 1e-6f;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 before the division by b - a. The ends may also run downwards: a = 20, b
    /// = 10, v = 15 gives 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));
    /// <summary>
    /// The tolerance grows with the larger magnitude but never drops below 1e-6, so values near
    /// zero can still match.
    /// </summary>
    public static bool Approximately(float a, float b) => System.Math.Abs(a - b) < System.Math.Max(1e-6f * System.Math.Max(System.Math.Abs(a), System.Math.Abs(b)), 1e-6f);
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        System.Math.Abs(target - cur) <= maxDelta ? target : cur + System.Math.Sign(target - cur) * maxDelta;

    /// <summary>Critically damped spring towards a target (used by elastic scrolling).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = System.Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target, original = target, maxChange = maxSpeed * smoothTime;
        change = System.Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // The unclamped target was kept in original; output that has passed it is snapped back, so
        // the spring does not overshoot.
        if (original - current > 0f == output > original) { output = original; velocity = (output - original) / deltaTime; }
        return output;
    }
}
