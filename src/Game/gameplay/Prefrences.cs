/*
 * Copies stored integers into GameManager's static fields and the sound switch as the component
 * awakes, seeding some missing keys on the way. Awake registers the instance and then runs the
 * load, which mends bad values before reading them. After that, the setters write to the store
 * alone, so the running game's static copies change only if the caller sets them too.
 */
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Loads the stored progress into the shared game state when the game scene is created, and names the
/// writes of a few keys. Every persistent value of the game is an integer in the preference store.
/// </summary>
[ExecutionOrder(-90)]
public partial class Prefrences : Behaviour
{
    private static Prefrences? Instance;

    internal static void ResetStatics() => Instance = null;

    public static Prefrences instance
    {
        get
        {
            // Searches the scene when no live instance is cached, so it works before Awake; with
            // none in the scene the result is still null.
            if (!Instance.Exists()) Instance = FindObjectOfType<Prefrences>();
            return Instance!;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        pre_Preferences();
    }

    public void pre_Preferences()
    {
        // Must come first: a stored unlock_level of -3 becomes 1 here, and the read at the end
        // then picks up 1.
        MendStoredValues();
        if (PlayerPrefs.HasKey("isSound"))
        {
            var sound = Sound_Manager.instance;
            if (sound.Exists())
            {
                // Only 1 means on; a stored 2 switches the sound off.
                if (PlayerPrefs.GetInt("isSound") == 1) sound.soundOn(); else sound.soundOff();
            }
            else
            {
                // No manager in this scene: keep the class-wide switch in step with the store all the same.
                Sound_Manager.isSound = PlayerPrefs.GetInt("isSound") == 1;
            }
        }
        GameManager.modeTypeIndex = PlayerPrefs.HasKey("modeTypeIndex") ? PlayerPrefs.GetInt("modeTypeIndex") : 0;
        GameManager.difficultyTypeIndex = PlayerPrefs.HasKey("difficultyTypeIndex") ? PlayerPrefs.GetInt("difficultyTypeIndex") : 0;
        // Seeds only a missing key, so a stored best of 250 survives each load.
        if (!PlayerPrefs.HasKey("mode_easy_highest_score")) PlayerPrefs.SetInt("mode_easy_highest_score", 0);
        if (!PlayerPrefs.HasKey("mode_medium_highest_score")) PlayerPrefs.SetInt("mode_medium_highest_score", 0);
        if (!PlayerPrefs.HasKey("mode_hard_highest_score")) PlayerPrefs.SetInt("mode_hard_highest_score", 0);
        if (PlayerPrefs.HasKey("noOfCoins")) GameManager.noOfCoins = PlayerPrefs.GetInt("noOfCoins");
        else PlayerPrefs.SetInt("noOfCoins", 0);
        // Works on the wallet's own key "coins", separate from "noOfCoins" above.
        Wallet.Normalise();
        if (!PlayerPrefs.HasKey("unlock_level"))
        {
            PlayerPrefs.SetInt("unlock_level", 1);
            // Ends the load when the key was missing, so a step added below would be skipped then.
            return;
        }
        GameManager.unlock_level = PlayerPrefs.GetInt("unlock_level");
    }

    public void setSoundPref(bool isSound) => PlayerPrefs.SetInt("isSound", isSound ? 1 : 0);
    public void set_modeTypeIndex(int index) => PlayerPrefs.SetInt("modeTypeIndex", index);
    public void set_difficultyTypeIndex(int index) => PlayerPrefs.SetInt("difficultyTypeIndex", index);
    /// <summary>
    /// Overwrites without comparing: passing 80 over a stored 120 leaves 80, so the caller must
    /// check first.
    /// </summary>
    public void setEasyModeHighestScore(int score) => PlayerPrefs.SetInt("mode_easy_highest_score", score);
    public void setMediumModeHighestScore(int score) => PlayerPrefs.SetInt("mode_medium_highest_score", score);
    public void setHardModeHighestScore(int score) => PlayerPrefs.SetInt("mode_hard_highest_score", score);
    public int getEasyModeHighestScore() => PlayerPrefs.GetInt("mode_easy_highest_score");
    public int getMediumModeHighestScore() => PlayerPrefs.GetInt("mode_medium_highest_score");
    public int getHardModeHighestScore() => PlayerPrefs.GetInt("mode_hard_highest_score");
    public void set_coins(int coin) => PlayerPrefs.SetInt("noOfCoins", coin);
    public void set_UnlockLevel(int level) => PlayerPrefs.SetInt("unlock_level", level);
    public int GetUnlockedLevel() => PlayerPrefs.GetInt("unlock_level");
}
