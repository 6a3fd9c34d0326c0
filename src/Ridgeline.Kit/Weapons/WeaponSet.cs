using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Kit;

/// <summary>
/// The player's weapons, on the object tagged "gun": a weapon order (the weapon-order index is the position in it),
/// the weapon in hand, cycling over owned weapons that take part in cycling, and the selection routine.
/// </summary>
public sealed class WeaponSet : Component
{
    /// <summary>The weapon order.</summary>
    public List<Weapon> Order = new();

    /// <summary>Weapon-order index of the weapon in hand.</summary>
    public int CurrentIndex;

    /// <summary>The configured first weapon, used when the game gives no start position.</summary>
    public int FirstWeapon;

    public Weapon? Current => CurrentIndex >= 0 && CurrentIndex < Order.Count ? Order[CurrentIndex] : null;

    /// <summary>True while a switch lowers the old weapon and raises the new one.</summary>
    public bool Switching { get; internal set; }

    /// <summary>How far the weapon in hand is raised: 0 lowered out of view, 1 ready.</summary>
    public float RaiseAmount { get; private set; } = 1f;

    /// <summary>Seconds to lower a weapon, and to raise one.</summary>
    public float LowerTime = 0.18f;
    public float RaiseTime = 0.25f;

    /// <summary>Reads the player's weapon keys; off for a set driven by code.</summary>
    public bool ReadsInput = true;

    /// <summary>The player's movement (spread grows while moving) and look (recoil kicks it).</summary>
    public PlayerWalker? Walker;
    public LookControl? Look;

    /// <summary>Where shots leave from and look along: the main camera's transform.</summary>
    public Transform? Eye;

    /// <summary>The crosshair (hit marker, spread gap).</summary>
    public Reticle? Reticle;

    /// <summary>Plays the weapons' shot, reload and switch sounds.</summary>
    public AudioSource? Source;
    public AudioClip? SwitchSound;

    private Routine? selection;

    // The selection routine is kept, so switching weapons allocates nothing (a switch cut short by another makes the
    // next one anew). It reads the position it is to take as it starts.
    private KeptRoutine? selector;
    private int selectPosition;

    public Aiming? Aiming => GetComponent<Aiming>();

    protected override void WhenStarted()
    {
        for (int i = 0; i < Order.Count; i++) Order[i].Object.SetActive(i == CurrentIndex);
        RaiseAmount = 1f;
        // The scene's start-position hook may choose another first weapon (the game's stored choice).
        Select(KitEvents.Of(Scene).AskStartPosition(this) ?? FirstWeapon);
    }

    protected override void WhenDisabled()
    {
        // Routines end with the object; a switch cut short leaves the weapon in hand ready.
        Switching = false;
        RaiseAmount = 1f;
    }

    protected override void EveryFrame()
    {
        if (!ReadsInput) return;
        var input = Host.Input;
        int key = KitInput.WeaponKey(input);
        if (key >= 0 && key < Order.Count) Select(key);
        // While the scope's range slider is in use the wheel and shoulder buttons move it instead.
        else if (Aiming?.RangeInUse ?? false) return;
        else if (KitInput.Pressed(input, KitInput.NextWeapon)) SelectNext();
        else if (KitInput.Pressed(input, KitInput.PrevWeapon)) SelectPrevious();
    }

    /// <summary>Whether the player may take the weapon at a position: owned, or the first of the order.</summary>
    public bool MayTake(int position) => position >= 0 && position < Order.Count && (position == 0 || Order[position].Owned);

    /// <summary>Starts the selection routine for a weapon-order position. A weapon the player does not own is refused
    /// unless it is the first of the order.</summary>
    public Routine? Select(int position)
    {
        if (!IsActiveAndEnabled)
        {
            KitEvents.Of(Scene).RaiseSelectionStarting(this, position);
            return null;
        }
        if (selection != null && !selection.IsDone) StopRoutine(selection);
        selectPosition = position;
        selection = (selector ??= new KeptRoutine(this, SelectRoutine)).Start();
        return selection;
    }

    /// <summary>Switches to the next owned weapon that takes part in cycling, after the one in hand.</summary>
    public void SelectNext() => Cycle(1);

    public void SelectPrevious() => Cycle(-1);

    private void Cycle(int step)
    {
        int n = Order.Count;
        if (n == 0) return;
        int from = CurrentIndex >= 0 && CurrentIndex < n ? CurrentIndex : 0;
        for (int i = 1; i < n; i++)
        {
            int p = ((from + step * i) % n + n) % n;
            var w = Order[p];
            if (w.Owned && w.Cycles)
            {
                Select(p);
                return;
            }
        }
    }

    /// <summary>The selection routine: each pass of the loop is one selection, of <see cref="selectPosition"/> as it
    /// stands when the selection starts.</summary>
    private IEnumerator<Wait> SelectRoutine()
    {
        while (true)
        {
            int position = selectPosition;
            KitEvents.Of(Scene).RaiseSelectionStarting(this, position);
            if (!MayTake(position) || (position == CurrentIndex && Current != null && Current.Object.ActiveSelf))
            {
                // A refused selection, or one of the weapon in hand, leaves it up again if an interrupted switch had
                // lowered it.
                if (RaiseAmount < 1f)
                {
                    Switching = true;
                    while (RaiseAmount < 1f && RaiseStep()) yield return Wait.NextFrame;
                }
                Switching = false;
                yield return Wait.NextStart;
                continue;
            }
            Switching = true;
            Aiming?.TurnOff();
            if (SwitchSound != null) Source?.PlayOneShot(SwitchSound, 0.6f);
            while (RaiseAmount > 0f)
            {
                RaiseAmount = MathF.Max(0f, RaiseAmount - Clock.DeltaTime / MathF.Max(0.01f, LowerTime));
                if (RaiseAmount > 0f) yield return Wait.NextFrame;
            }
            Current?.Object.SetActive(false);
            CurrentIndex = position;
            Current!.Object.SetActive(true);
            yield return Wait.NextFrame;
            while (RaiseAmount < 1f && RaiseStep()) yield return Wait.NextFrame;
            Switching = false;
            yield return Wait.NextStart;
        }
    }

    /// <summary>One frame of raising the weapon in hand; true while it is not yet up.</summary>
    private bool RaiseStep()
    {
        RaiseAmount = MathF.Min(1f, RaiseAmount + Clock.DeltaTime / MathF.Max(0.01f, RaiseTime));
        return RaiseAmount < 1f;
    }

}
