using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Game.State;

namespace Ridgeline.Game.Scenes.Menu;

/// <summary>The menu's camera: a slow circle high over the battlefield, looking down across the ridge at its middle.</summary>
public sealed class MenuCameraDrift : Component
{
    public Vector3 Centre = new(60f, 0f, 200f);
    public float Radius = 200f;
    public float Height = 75f;

    /// <summary>Degrees of the circle a second: one turn takes about six minutes.</summary>
    public float DegreesPerSecond = 1f;

    public float StartAngle = 35f;

    /// <summary>Where the camera looks: the centre, this far above the ground.</summary>
    public float LookHeight = 10f;

    private float angle;

    protected override void WhenStarted()
    {
        angle = StartAngle;
        Place();
    }

    protected override void EveryFrame()
    {
        angle = (angle + DegreesPerSecond * Clock.UnscaledDeltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        float a = angle * Mathx.Deg2Rad;
        var eye = Centre + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        var look = Centre + new Vector3(0f, LookHeight, 0f) - eye;
        float yaw = MathF.Atan2(look.X, look.Z) * Mathx.Rad2Deg;
        float pitch = -MathF.Atan2(look.Y, new Vector2(look.X, look.Z).Length()) * Mathx.Rad2Deg;
        Transform.Position = eye;
        Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
    }
}

/// <summary>A hint pointer that nods along its own line, so a new player's eye goes to it.</summary>
public sealed class HintBob : Component
{
    public Vector2 Direction = new(1f, 0f);
    public float Distance = 10f;
    public float Speed = 4f;

    private UiRect? rect;
    private Vector2 min, max;

    protected override void WhenStarted()
    {
        rect = GetComponent<UiRect>();
        if (rect == null) return;
        min = rect.OffsetMin;
        max = rect.OffsetMax;
    }

    protected override void EveryFrame()
    {
        if (rect == null) return;
        var d = Direction * (Distance * 0.5f * (1f + MathF.Sin(Clock.UnscaledTime * Speed)));
        rect.OffsetMin = min + d;
        rect.OffsetMax = max + d;
    }
}

/// <summary>A card's loading animation: once shown, its ring fills round and round.</summary>
public sealed class LoadingRing : Component
{
    public UiImage? Ring;
    public float TurnsPerSecond = 0.8f;

    protected override void EveryFrame()
    {
        if (Ring != null) Ring.FillAmount = Clock.UnscaledTime * TurnsPerSecond % 1f;
    }
}

/// <summary>The cash shown on the main menu, refreshed when the store's balance changes.</summary>
public sealed class CashBadge : Component
{
    public UiText? Text;
    private int shown = int.MinValue;

    protected override void EveryFrame()
    {
        int cash = Host.Prefs.GetInt(SaveKeys.Cash);
        if (cash == shown || Text == null) return;
        shown = cash;
        Text.Text = cash.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows an "owned" label over a gun's buy place once its buy button has gone.</summary>
public sealed class OwnedLabel : Component
{
    public SceneObject? BuyButton;
    public SceneObject? Label;

    protected override void EveryFrame()
    {
        bool owned = BuyButton != null && !BuyButton.ActiveSelf;
        if (Label != null && Label.ActiveSelf != owned) Label.SetActive(owned);
    }
}

/// <summary>Hides a drawing while another object is shown.</summary>
public sealed class HideWhileShown : Component
{
    public UiGraphic? Graphic;
    public SceneObject? While;

    protected override void EveryFrame()
    {
        if (Graphic != null) Graphic.Enabled = While == null || !While.ActiveInHierarchy;
    }
}
