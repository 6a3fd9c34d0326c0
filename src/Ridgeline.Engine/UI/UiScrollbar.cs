namespace Ridgeline.Engine.UI;

/// <summary>A horizontal scroll bar: <see cref="Value"/> 0 (start) to 1 (end), a handle <see cref="HandleSize"/> of the track long.</summary>
public sealed class UiScrollbar : UiControl
{
    private float value;
    private float handleSize = 0.2f;

    public float Value
    {
        get => value;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == this.value) return;
            this.value = v;
            Changed?.Invoke(v);
        }
    }

    /// <summary>Length of the handle as a fraction of the track, 0.05 to 1.</summary>
    public float HandleSize
    {
        get => handleSize;
        set => handleSize = Math.Clamp(value, 0.05f, 1f);
    }

    /// <summary>One keyboard or wheel step.</summary>
    public float KeyStep { get; set; } = 0.1f;

    public Color HandleColor { get; set; } = Color.FromHex("#C9A24A");

    public event Action<float>? Changed;

    /// <summary>The handle's part of a track rectangle.</summary>
    public UiBox HandleIn(UiBox track)
    {
        var w = track.Width * handleSize;
        return new UiBox(track.X + (track.Width - w) * value, track.Y, w, track.Height);
    }

    /// <summary>The value that puts the handle's centre at a point of the track.</summary>
    public float ValueAt(UiBox track, float x)
    {
        var w = track.Width * handleSize;
        var free = track.Width - w;
        return free <= 0f ? 0f : Math.Clamp((x - track.X - w * 0.5f) / free, 0f, 1f);
    }

    public override bool Step(int direction)
    {
        if (!CanUse || direction == 0) return false;
        Value = value + MathF.Sign(direction) * KeyStep;
        return true;
    }
}
