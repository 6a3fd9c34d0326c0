using Ridgeline.Game.State;

namespace Ridgeline.Game.Mission;

public sealed partial class GameController
{
    /// <summary>The first clear of a mission marks it cleared and lifts the lock of the next one.</summary>
    public void CheckingLockLogic()
    {
        var prefs = Host.Prefs;
        for (int m = 1; m <= LevelManager.MissionCount; m++)
        {
            var key = SaveKeys.FirstClearKey(m);
            if (prefs.GetInt(SaveKeys.LevelLoad) == m && !prefs.HasKey(key))
            {
                prefs.SetInt(key, 1);
                prefs.SetInt(SaveKeys.LockLevel, m);
            }
        }
    }

    /// <summary>Hands the player every gun bought in the shop; a gun not bought keeps the ownership the scene gave it.</summary>
    public void GunUnlocking()
    {
        var prefs = Host.Prefs;
        for (int g = 0; g < GunCount && g < GUNS.Length; g++)
            if (SaveKeys.IsGunBought(prefs, g) && GUNS[g] is { } gun) gun.Owned = true;
    }
}
