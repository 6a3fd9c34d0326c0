namespace Ridgeline.Engine.Cutscenes;

/// <summary>
/// What the playing cutscene puts over the picture: the caption line, the fade cover and the letterbox bars. The
/// cutscene that played last writes it each time it applies its tracks; the renderer reads it and draws it under
/// the interface.
/// </summary>
public sealed class CutsceneOverlay : ISceneService
{
    /// <summary>The cutscene that wrote the overlay last, or null when no cutscene shows.</summary>
    public Cutscene? Owner { get; internal set; }

    /// <summary>Whether captions are drawn (a player's setting; the caption is tracked either way).</summary>
    public bool CaptionsShown { get; set; } = true;

    public string? Caption { get; internal set; }

    /// <summary>Share of the picture the fade colour covers, 0 to 1.</summary>
    public float Fade { get; internal set; }

    public Color FadeColor { get; internal set; } = Color.Black;

    /// <summary>Height of each letterbox bar as a share of the picture's height.</summary>
    public float Letterbox { get; internal set; }

    /// <summary>True while a cutscene owns the overlay and its object is shown.</summary>
    public bool IsShowing => Owner is { } o && !o.Removed && o.Object.ActiveInHierarchy;

    /// <summary>The caption as it is drawn: null when none shows or captions are off.</summary>
    public string? VisibleCaption => IsShowing && CaptionsShown ? Caption : null;

    internal void Release(Cutscene owner)
    {
        if (!ReferenceEquals(Owner, owner)) return;
        Owner = null;
        Caption = null;
        Fade = 0f;
        Letterbox = 0f;
    }
}
