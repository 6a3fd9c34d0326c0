namespace Ridgeline.Engine;

/// <summary>
/// A named axis: keys that push it to -1 and +1, and analog device axes added on top ("PadLeftX", "MouseX").
/// The sum is clamped to -1..1 for movement axes; look axes are left open (mouse movement can be large).
/// </summary>
public sealed record AxisBinding(IReadOnlyList<string> Negative, IReadOnlyList<string> Positive, IReadOnlyList<string> Device, bool Clamp = true);
