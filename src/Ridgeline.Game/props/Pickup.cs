using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Kit;

namespace Ridgeline.Game.Props;

public enum PickupKind { Medkit, Ammo }

/// <summary>
/// A medical box or an ammunition box the player takes by walking up to it: the medkit heals (only when the player
/// is hurt), the ammunition box adds two magazines to every weapon the player carries. Either is gone once taken.
/// </summary>
public sealed class Pickup : Component
{
    public PickupKind Kind;

    /// <summary>How close the player's body must come, in metres.</summary>
    public float Radius = 1.4f;

    public float HealAmount = 40f;

    public int Magazines = 2;

    private PlayerHealth? player;
    private WeaponSet? weapons;

    protected override void WhenStarted()
    {
        player = Scene.FindComponent<PlayerHealth>();
        weapons = Scene.FindWithTag(KitTags.Gun)?.GetComponent<WeaponSet>();
    }

    protected override void EveryFrame()
    {
        if (player == null || player.Dead) return;
        // The body's middle is a little under a metre above the feet.
        var body = player.Transform.Position + new Vector3(0f, 0.9f, 0f);
        if (Vector3.DistanceSquared(body, Transform.Position) > Radius * Radius) return;
        if (!Take()) return;
        var source = player.Object.GetComponent<AudioSource>();
        source?.PlayOneShot(Kind == PickupKind.Medkit ? SoundBank.Click : SoundBank.Reload, 0.8f);
        Object.SetActive(false);
    }

    private bool Take()
    {
        if (Kind == PickupKind.Medkit)
        {
            if (player!.HitPoints >= player.MaxHitPoints) return false;
            player.Heal(HealAmount);
            return true;
        }
        if (weapons == null) return false;
        bool any = false;
        foreach (var w in weapons.Order)
        {
            if (w == null || !w.Owned) continue;
            w.ReserveAmmo += w.MagazineSize * Magazines;
            any = true;
        }
        return any;
    }
}
