using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kit;

/// <summary>
/// The player's head-up display: the crosshair (opening with the spread, in the reticle's colour), the hit marker, red
/// edges toward where a hit came from, the ammunition count, the scope marker while scoped (the front end draws the lens), and the fade to black.
/// </summary>
public sealed class KitHud : Component
{
    public WeaponSet? Weapons;
    public PlayerHealth? Health;
    public PlayerWalker? Walker;

    /// <summary>The crosshair's four bars (up, down, left, right) and the hit marker's four corners.</summary>
    public UiImage[] Crosshair = Array.Empty<UiImage>();

    /// <summary>A dark bar behind each crosshair bar, a pixel wider all round, so the crosshair reads on any ground.</summary>
    public UiImage[] CrosshairShadow = Array.Empty<UiImage>();
    public UiImage[] HitMarker = Array.Empty<UiImage>();
    /// <summary>Damage edges: front (top), back (bottom), left, right.</summary>
    public UiImage[] DamageEdges = Array.Empty<UiImage>();
    public UiText? Ammo;
    public UiText? Reserve;
    public UiText? WeaponName;
    public SceneObject? Scope;
    public UiImage? Fade;

    /// <summary>Whether this display draws the crosshair and the ammunition count (off when the game shows its own).</summary>
    public bool ShowCrosshair = true;
    public bool ShowAmmo = true;

    /// <summary>The crosshair's size as a multiplier (bars and gap).</summary>
    public float CrosshairScale = 1f;

    /// <summary>Seconds a damage edge glows after a hit.</summary>
    public float DamageSeconds = 0.9f;

    private int shownAmmo = -1, shownReserve = -1;
    private Weapon? shownWeapon;

    /// <summary>Builds the display's canvas for a player rig.</summary>
    public static KitHud Create(Scene scene, WeaponSet weapons, PlayerHealth health, PlayerWalker walker)
    {
        for (int i = 0; i < 1000; i++) Number(i);
        var ui = new UiBuilder(scene);
        var canvas = ui.Canvas("Kit HUD", 5);
        var root = canvas.Object;
        var hud = root.AddComponent<KitHud>();
        hud.Weapons = weapons;
        hud.Health = health;
        hud.Walker = walker;

        // Shown while scoped; the window's front end draws the lens and its black surround to every edge of the
        // window, under the interface.
        var scope = ui.Group(root, "Scope", UiPlace.Fill());
        scope.Object.SetActive(false);
        hud.Scope = scope.Object;

        hud.Crosshair = new UiImage[4];
        hud.CrosshairShadow = new UiImage[4];
        for (int i = 0; i < 4; i++)
        {
            var shadow = ui.Image(root, "Crosshair Shadow " + i, UiPlace.At(UiAnchor.Center, 0f, 0f, 4f, 4f), new Color(0f, 0f, 0f, 0.55f));
            shadow.BlocksPointer = false;
            hud.CrosshairShadow[i] = shadow;
        }
        for (int i = 0; i < 4; i++)
        {
            var bar = ui.Image(root, "Crosshair " + i, UiPlace.At(UiAnchor.Center, 0f, 0f, 2f, 2f), Color.White);
            bar.BlocksPointer = false;
            hud.Crosshair[i] = bar;
        }
        hud.HitMarker = new UiImage[4];
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? -1f : 1f, sy = i < 2 ? -1f : 1f;
            var m = ui.Image(root, "Hit " + i, UiPlace.At(UiAnchor.Center, sx * 9f, sy * 9f, 5f, 5f), new Color(1f, 1f, 1f, 0f));
            m.BlocksPointer = false;
            hud.HitMarker[i] = m;
        }
        hud.DamageEdges = new[]
        {
            ui.Image(root, "Damage Front", UiPlace.At(UiAnchor.Top, 0f, 0f, 520f, 14f), new Color(0.8f, 0f, 0f, 0f)),
            ui.Image(root, "Damage Back", UiPlace.At(UiAnchor.Bottom, 0f, 0f, 520f, 14f), new Color(0.8f, 0f, 0f, 0f)),
            ui.Image(root, "Damage Left", UiPlace.At(UiAnchor.Left, 0f, 0f, 14f, 360f), new Color(0.8f, 0f, 0f, 0f)),
            ui.Image(root, "Damage Right", UiPlace.At(UiAnchor.Right, 0f, 0f, 14f, 360f), new Color(0.8f, 0f, 0f, 0f)),
        };
        foreach (var e in hud.DamageEdges) e.BlocksPointer = false;
        hud.Ammo = ui.Text(root, "Ammo", UiPlace.At(UiAnchor.BottomRight, -110f, -20f, 120f, 40f), "", 32f, TextAlign.Right, bold: true);
        hud.Reserve = ui.Text(root, "Reserve", UiPlace.At(UiAnchor.BottomRight, -24f, -24f, 80f, 30f), "", 20f, TextAlign.Left);
        hud.WeaponName = ui.Text(root, "Weapon Name", UiPlace.At(UiAnchor.BottomRight, -24f, -58f, 260f, 26f), "", 18f, TextAlign.Right);
        hud.Fade = ui.Image(root, "Fade", UiPlace.Fill(), new Color(0f, 0f, 0f, 0f));
        hud.Fade.BlocksPointer = false;
        return hud;
    }

    protected override void EveryFrame()
    {
        var set = Weapons;
        var reticle = set?.Reticle;
        var weapon = set?.Current;
        bool scoped = set?.Aiming?.ScopeOverlay ?? false;
        if (Scope != null && Scope.ActiveSelf != scoped) Scope.SetActive(scoped);

        bool cross = ShowCrosshair && reticle != null && reticle.Visible && !(set?.Aiming?.Zoomed ?? false);
        float scale = Math.Clamp(CrosshairScale, 0.25f, 4f);
        float gap = (reticle?.Gap ?? 8f) * scale;
        var colour = reticle?.DrawnColor ?? Color.White;
        for (int i = 0; i < Crosshair.Length; i++)
        {
            var bar = Crosshair[i];
            bar.Color = cross ? colour : Color.Clear;
            var shadow = i < CrosshairShadow.Length ? CrosshairShadow[i] : null;
            if (shadow != null) shadow.Color = cross ? new Color(0f, 0f, 0f, 0.55f) : Color.Clear;
            var r = bar.Object.GetComponent<UiRect>();
            if (r == null) continue;
            float len = 10f * scale, thick = MathF.Max(1f, MathF.Round(2f * scale));
            Vector2 centre = i switch
            {
                0 => new Vector2(0f, -gap - len * 0.5f),
                1 => new Vector2(0f, gap + len * 0.5f),
                2 => new Vector2(-gap - len * 0.5f, 0f),
                _ => new Vector2(gap + len * 0.5f, 0f),
            };
            var size = i < 2 ? new Vector2(thick, len) : new Vector2(len, thick);
            r.OffsetMin = centre - size * 0.5f;
            r.OffsetMax = centre + size * 0.5f;
            var sr = shadow?.Object.GetComponent<UiRect>();
            if (sr == null) continue;
            sr.OffsetMin = r.OffsetMin - Vector2.One;
            sr.OffsetMax = r.OffsetMax + Vector2.One;
        }

        float marker = reticle?.HitMarker ?? 0f;
        for (int i = 0; i < HitMarker.Length; i++) HitMarker[i].Color = new Color(1f, 0.25f, 0.2f, marker);

        UpdateDamageEdges();
        UpdateAmmo(weapon);
        if (Fade != null) Fade.Color = new Color(0f, 0f, 0f, Health?.FadeAmount ?? 0f);
    }

    private void UpdateDamageEdges()
    {
        var h = Health;
        float glow = h == null ? 0f : Math.Clamp(1f - (Clock.Time - h.LastHitTime) / DamageSeconds, 0f, 1f);
        float front = 0f, back = 0f, left = 0f, right = 0f;
        if (glow > 0f && h!.LastHitFrom is Vector3 from)
        {
            var local = h.Transform.InverseTransformDirection(from - h.Transform.Position);
            var flat = new Vector2(local.X, local.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                flat = Vector2.Normalize(flat);
                front = MathF.Max(0f, flat.Y);
                back = MathF.Max(0f, -flat.Y);
                right = MathF.Max(0f, flat.X);
                left = MathF.Max(0f, -flat.X);
            }
        }
        else if (glow > 0f) front = back = left = right = 0.5f;
        if (DamageEdges.Length < 4) return;
        DamageEdges[0].Color = new Color(0.8f, 0f, 0f, front * glow * 0.8f);
        DamageEdges[1].Color = new Color(0.8f, 0f, 0f, back * glow * 0.8f);
        DamageEdges[2].Color = new Color(0.8f, 0f, 0f, left * glow * 0.8f);
        DamageEdges[3].Color = new Color(0.8f, 0f, 0f, right * glow * 0.8f);
    }

    /// <summary>The ammunition texts change only when the counts do.</summary>
    private void UpdateAmmo(Weapon? weapon)
    {
        if (Ammo == null) return;
        if (!ShowAmmo) weapon = null;
        if (weapon == null)
        {
            if (shownWeapon != null)
            {
                Ammo.Text = "";
                if (Reserve != null) Reserve.Text = "";
                if (WeaponName != null) WeaponName.Text = "";
            }
            shownWeapon = null;
            return;
        }
        if (ReferenceEquals(weapon, shownWeapon) && weapon.Ammo == shownAmmo && weapon.ReserveAmmo == shownReserve) return;
        if (!ReferenceEquals(weapon, shownWeapon) && WeaponName != null) WeaponName.Text = weapon.DisplayName;
        shownWeapon = weapon;
        shownAmmo = weapon.Ammo;
        shownReserve = weapon.ReserveAmmo;
        Ammo.Text = Number(weapon.Ammo);
        if (Reserve != null) Reserve.Text = Number(weapon.ReserveAmmo);
    }

    private static readonly Dictionary<int, string> numbers = new();

    /// <summary>A count as text, each number built once and kept, so firing builds no strings once it has been shown.</summary>
    internal static string Number(int n)
    {
        lock (numbers)
        {
            if (numbers.TryGetValue(n, out var text)) return text;
            text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (numbers.Count < 50_000) numbers[n] = text;
            return text;
        }
    }
}
