using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kit;

/// <summary>
/// The player's head-up display: the crosshair (opening with the spread, in the reticle's colour), the hit marker, a
/// red glow at the view's edges toward where a hit came from, the ammunition count, the scope marker while scoped (the front end draws the lens), and the fade to black.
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
    public float DamageSeconds = 0.7f;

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
            EdgeGlow(ui, root, "Damage Front", 0), EdgeGlow(ui, root, "Damage Back", 1),
            EdgeGlow(ui, root, "Damage Left", 2), EdgeGlow(ui, root, "Damage Right", 3),
        };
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

    /// <summary>How far a damage glow reaches into the view from its edge, in reference pixels.</summary>
    private const float GlowDepth = 150f;

    /// <summary>A soft red glow along one edge of the view (0 top, 1 bottom, 2 left, 3 right): strongest at the edge,
    /// fading inward and toward the corners. Its colour's alpha is how strongly it shows.</summary>
    private static UiImage EdgeGlow(UiBuilder ui, SceneObject root, string name, int side)
    {
        // Anchors in the view's fractions: (0,0) is its top-left corner, (1,1) its bottom-right.
        Vector2 right = new(1f, 0f), down = new(0f, 1f);
        var place = side switch
        {
            0 => new UiPlace(Vector2.Zero, right, Vector2.Zero, new Vector2(0f, GlowDepth), new Vector2(0.5f, 0f)),
            1 => new UiPlace(down, Vector2.One, new Vector2(0f, -GlowDepth), Vector2.Zero, new Vector2(0.5f, 1f)),
            2 => new UiPlace(Vector2.Zero, down, Vector2.Zero, new Vector2(GlowDepth, 0f), new Vector2(0f, 0.5f)),
            _ => new UiPlace(right, Vector2.One, new Vector2(-GlowDepth, 0f), Vector2.Zero, new Vector2(1f, 0.5f)),
        };
        bool across = side < 2;
        var picture = Texture.Draw(name, across ? 64 : 32, across ? 32 : 64, (u, v) =>
        {
            float inward = side switch { 0 => v, 1 => 1f - v, 2 => u, _ => 1f - u };
            float along = across ? u : v;
            float a = MathF.Pow(1f - inward, 2.2f) * MathF.Pow(MathF.Sin(MathF.PI * along), 0.6f);
            return new Color(0.75f, 0.04f, 0.03f, a);
        });
        picture.Tiles = false;
        var glow = ui.Image(root, name, place, new Color(1f, 1f, 1f, 0f), picture);
        glow.BlocksPointer = false;
        return glow;
    }

    /// <summary>A hit flashes the edges of the view and fades quickly: the whole rim faintly, and most along the side
    /// the hit came from (every side alike when the hit has no direction).</summary>
    private void UpdateDamageEdges()
    {
        var h = Health;
        float fade = h == null ? 0f : Math.Clamp(1f - (Clock.Time - h.LastHitTime) / DamageSeconds, 0f, 1f);
        float glow = fade * fade * 0.85f;
        float front = 0.6f, back = 0.6f, left = 0.6f, right = 0.6f;
        if (glow > 0f && h!.LastHitFrom is Vector3 from)
        {
            var local = h.Transform.InverseTransformDirection(from - h.Transform.Position);
            var flat = new Vector2(local.X, local.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                flat = Vector2.Normalize(flat);
                front = 0.25f + 0.75f * MathF.Max(0f, flat.Y);
                back = 0.25f + 0.75f * MathF.Max(0f, -flat.Y);
                right = 0.25f + 0.75f * MathF.Max(0f, flat.X);
                left = 0.25f + 0.75f * MathF.Max(0f, -flat.X);
            }
        }
        if (DamageEdges.Length < 4) return;
        DamageEdges[0].Color = new Color(1f, 1f, 1f, front * glow);
        DamageEdges[1].Color = new Color(1f, 1f, 1f, back * glow);
        DamageEdges[2].Color = new Color(1f, 1f, 1f, left * glow);
        DamageEdges[3].Color = new Color(1f, 1f, 1f, right * glow);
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
