using Ridgeline.Engine;
using Ridgeline.Kit;

namespace Ridgeline.Game.Mission;

/// <summary>
/// The mission's steps inside the kit: an enemy's death counts a kill and scores, a scene explosive going off marks
/// the drum objective and shows its explosion, the player's health drives the health bar and game over, the player's
/// death raises game over, and every weapon selection shows that weapon's icon. Listens while enabled.
/// </summary>
public sealed class MissionHooks : Component
{
    private KitEvents? events;

    protected override void WhenEnabled()
    {
        if (events != null) return;
        // The kit raises its events for this scene only, so everything heard here happened in the mission.
        events = KitEvents.Of(Scene);
        events.OrdinaryDeath += EnemyDied;
        events.BlastPassEnded += BlastPassEnded;
        events.HealthStep += HealthStep;
        events.Dying += PlayerDying;
        events.SelectionStarting += SelectionStarting;
    }

    protected override void WhenDisabled() => StopListening();

    protected override void WhenRemoved() => StopListening();

    private void StopListening()
    {
        if (events == null) return;
        events.OrdinaryDeath -= EnemyDied;
        events.BlastPassEnded -= BlastPassEnded;
        events.HealthStep -= HealthStep;
        events.Dying -= PlayerDying;
        events.SelectionStarting -= SelectionStarting;
        events = null;
    }

    /// <summary>Any character that dies the ordinary way counts, whoever dealt the damage.</summary>
    internal static void EnemyDied(CharacterDamage _)
    {
        if (LevelManager.instance is { } level) level.Enemy_count += 1;
        if (GameController.instance is { } game)
        {
            game.Kills += 1;
            game.GameScore += GameController.ScorePerKill;
        }
    }

    /// <summary>A scene explosive (not one from a pool) has gone off: its wreck becomes solid, its explosion shows,
    /// and the drum objective is met.</summary>
    internal static void BlastPassEnded(Explosive e)
    {
        if (e.PoolIndex != 0) return;
        if (e.OwnCollider != null) e.OwnCollider.Enabled = true;
        e.GetComponent<ExplosionEffect>()?.Explosionparticle?.SetActive(true);
        if (LevelManager.instance is { } level) level.isDrum_destroyed = true;
    }

    /// <summary>Rows of the health bar: at or below the hit points, the fill; the last row that holds wins.</summary>
    public static readonly IReadOnlyList<(float AtMost, float Fill)> HealthRows =
    [
        (100f, 1f), (90f, 0.9f), (80f, 0.8f), (70f, 0.7f), (60f, 0.6f),
        (50f, 0.5f), (40f, 0.4f), (30f, 0.3f), (20f, 0.2f), (10f, 0.1f), (1f, 0.001f),
    ];

    /// <summary>The fill for these hit points, or null above 100 (the bar keeps its fill).</summary>
    public static float? HealthFill(float hitPoints)
    {
        float? fill = null;
        for (int i = 0; i < HealthRows.Count; i++)
            if (hitPoints <= HealthRows[i].AtMost) fill = HealthRows[i].Fill;
        return fill;
    }

    internal static void HealthStep(PlayerHealth health)
    {
        float h = health.HitPoints;
        if (HealthFill(h) is float fill && health.GetComponent<PlayerHealthBar>()?.Health_img is { } bar) bar.FillAmount = fill;
        if (h <= 1f && GameController.instance is { } game) game.isGameOver = true;
    }

    internal static void PlayerDying(PlayerHealth _)
    {
        if (GameController.instance is { } game) game.isGameOver = true;
    }

    /// <summary>The icon changes as soon as a selection starts, even one the kit then refuses.</summary>
    internal static void SelectionStarting(WeaponSet set, int position)
    {
        var icon = set.GetComponent<WeaponIconDisplay>()?.weapon_imgg;
        if (icon == null || position < 0 || position >= set.Order.Count) return;
        icon.Picture = set.Order[position]?.GetComponent<WeaponIcon>()?.weapon_img;
    }
}
