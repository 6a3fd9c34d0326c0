using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Kit;

/// <summary>On the main camera: knows the player object and the weapon object; places the camera at the player's eyes
/// with bob, lean, recoil and shake.</summary>
public sealed class CameraControl : Component
{
    public SceneObject? PlayerObject;
    public SceneObject? WeaponObject;

    /// <summary>View shake amount (decays).</summary>
    public float Shake;

    /// <summary>Degrees the view rolls at full lean.</summary>
    public float LeanRoll = 12f;

    /// <summary>Scales the head bob (0 turns it off).</summary>
    public float BobScale = 1f;

    private PlayerWalker? walker;
    private LookControl? look;
    private float shakeTime;

    protected override void WhenStarted()
    {
        walker = PlayerObject?.GetComponent<PlayerWalker>();
        look = PlayerObject?.GetComponent<LookControl>();
    }

    protected override void EveryFrame()
    {
        if (walker == null) return;
        ref readonly var s = ref walker.State;
        var bob = WalkerMotion.Bob(s, walker.Settings) * BobScale;
        float lean = s.LeanAmount;
        Transform.LocalPosition = new Vector3(lean * walker.Settings.LeanReach + bob.X, s.EyeHeight - s.LandingDip + bob.Y, 0f);
        float pitch = look?.ViewPitch ?? 0f;
        float roll = -lean * LeanRoll;
        if (Shake > 0f)
        {
            // The shake rolls the view and jolts the head, but never turns the line of sight: shots still go
            // where the player aims.
            shakeTime += Clock.DeltaTime;
            float a = Shake * Shake;
            roll += MathF.Sin(shakeTime * 31f + 1.3f) * a * 4f;
            Transform.LocalPosition += new Vector3(MathF.Sin(shakeTime * 43f), MathF.Sin(shakeTime * 57f + 0.7f), 0f) * (a * 0.02f);
            Shake = MathF.Max(0f, Shake - Clock.DeltaTime * 1.8f);
        }
        Transform.LocalEulerAngles = new Vector3(pitch, 0f, roll);
    }
}
