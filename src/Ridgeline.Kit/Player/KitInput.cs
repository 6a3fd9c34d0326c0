using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Kit;

/// <summary>The player's controls as the kit reads them: named buttons and the movement and look axes. While a panel
/// holds the pointer (pause, briefing, an end dialog, an advert card) play reads nothing: no fire, zoom, look or move.
/// A press shorter than a frame still reads as held in the frame that sees it, so a quick click fires once.</summary>
public static class KitInput
{
    public const string Fire = "Fire1";
    public const string Zoom = "Zoom";
    public const string Reload = "Reload";
    public const string Sprint = "Sprint";
    public const string Crouch = "Crouch";
    public const string Prone = "Prone";
    public const string LeanLeft = "LeanLeft";
    public const string LeanRight = "LeanRight";
    public const string Jump = "Jump";
    public const string NextWeapon = "NextWeapon";
    public const string PrevWeapon = "PrevWeapon";
    public const string Use = "Use";
    /// <summary>Push the scope's range slider up (stronger magnification) or down.</summary>
    public const string RangeUp = "RangeUp";
    public const string RangeDown = "RangeDown";

    private static readonly string[] WeaponKeys = { "Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5", "Weapon6", "Weapon7", "Weapon8", "Weapon9" };

    public static bool Held(InputState input, string button) =>
        !input.PanelOpen && (input.IsButtonHeld(button) || input.ButtonPressed(button));

    public static bool Pressed(InputState input, string button) => !input.PanelOpen && input.ButtonPressed(button);

    public static bool Released(InputState input, string button) => !input.PanelOpen && input.ButtonReleased(button);

    /// <summary>Movement: x strafe right, y forward, each -1 to 1.</summary>
    public static Vector2 Move(InputState input) =>
        input.PanelOpen ? Vector2.Zero : new(input.Axis("MoveX"), input.Axis("MoveY"));

    /// <summary>Look movement this frame in look units (x right, y up): mouse and right stick.</summary>
    public static Vector2 Look(InputState input) =>
        input.PanelOpen ? Vector2.Zero : new(input.Axis("LookX"), input.Axis("LookY"));

    /// <summary>The weapon-order position asked for with the number keys, or -1.</summary>
    public static int WeaponKey(InputState input)
    {
        if (input.PanelOpen) return -1;
        for (int i = 0; i < WeaponKeys.Length; i++)
            if (input.ButtonPressed(WeaponKeys[i])) return i;
        return -1;
    }

    public static WalkerInput Walker(InputState input) => new()
    {
        Move = Move(input),
        SprintHeld = Held(input, Sprint),
        JumpPressed = Pressed(input, Jump),
        CrouchPressed = Pressed(input, Crouch),
        PronePressed = Pressed(input, Prone),
        Lean = (Held(input, LeanRight) ? 1f : 0f) - (Held(input, LeanLeft) ? 1f : 0f),
    };
}
