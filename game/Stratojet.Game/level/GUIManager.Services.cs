using System.Collections;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

// Services of the level controller that the jet and the controls call: level dialogs, log messages,
// buffs, the mission log, the target indicator and camera zoom. The dialogs open and close and freeze
// the jet; buffs, the mission log, the target ray and zoom do the least their callers need so far.
public partial class GUIManager
{
    public void ShowPauseMenu(bool isPauseMenu, DialogType dialogType)
    {
        this.isPauseMenu = isPauseMenu;
        MenuDialogCoroutine(dialogType);
    }

    /// <summary>Opens a dialog of the type when none is open, otherwise closes the open one.</summary>
    public void MenuDialogCoroutine(DialogType dialogType)
    {
        menuDialog = null;
        GameManagement.ElapsedTime = Time.time - GameManagement.StartTime;
        GameManagement.DamageDone = player != null ? player.Score : 0;
        GameManagement.BestScore = GameManagement.CalculatedBestScore();
        if (dialogType == DialogType.LevelCompleted || dialogType == DialogType.TutorialCompleted)
        {
            levelCompleted = true;
            if (dialogType == DialogType.LevelCompleted && player != null) player.PlayerState = PlayerState.Idle;
        }
        if (tempPauseMenu == null)
        {
            if (pauseMenu != null)
            {
                tempPauseMenu = Instantiate(pauseMenu);
                menuDialog = tempPauseMenu.GetComponent<MenuDialog>();
                if (menuDialog != null)
                {
                    menuDialog.Initialize(this);
                    menuDialog.SetDialogData(dialogType);
                }
            }
            if (player != null && player.PlayerState != PlayerState.Dead) player.PlayerState = PlayerState.Idle;
        }
        else
        {
            if (player != null) player.PlayerState = PlayerState.Alive;
            Destroy(tempPauseMenu);
            tempPauseMenu = null;
        }
        player?.HandlePlayerState();
    }

    public void PlayerRespawn()
    {
        if (GameManagement.BonusUsed || player == null) return;
        isPauseMenu = false;
        MenuDialogCoroutine(DialogType.Pause);
        player.StartCoroutine(player.PlayerRespawn());
        GameManagement.BonusUsed = true;
    }

    public void PlayeRefuel()
    {
        if (player == null) return;
        isPauseMenu = false;
        MenuDialogCoroutine(DialogType.Pause);
        player.Fuel = player.maxFuel;
    }

    public void RewardWithCoins(float amount)
    {
        if (player == null) return;
        player.Coins = player.Coins + Globals.AD_REWARD_COINS;
        GameManagement.SaveCoins(player.Coins);
    }

    public void RewardPlayerWithPointsAndCoin(float amount)
    {
        if (player == null) return;
        player.AddExperience(Globals.AD_REWARD_POINTS);
        player.AddCoins(1);
    }

    public void ShowLogMessage(string text, Color color, Sprite? sprite)
    {
        if (player == null) return;
        GameManagement.ShowLogMessage(player.transform.position.XY(), fx, text, color, sprite);
    }

    /// <summary>Starts or restarts a buff (its icons and timing are not built yet; the pickup is simply used up).</summary>
    public void Buff(Item item) { }

    public void DisableBuff(string buffName)
    {
        if (activeBuffs.Remove(buffName)) buffsActive--;
    }

    public void UpdateMissionLog(Mission mission, int index) { }

    /// <summary>The target indicator stays hidden until the forward ray is built.</summary>
    public void RaycastOnEnvironment()
    {
        if (targetLock) SetTargetHealthIndicator(false);
    }

    public void SetTargetHealthIndicator(bool value)
    {
        if (!value) targetedObject = null;
        var indicator = targetHP != null ? targetHP.transform.parent : null;
        if (indicator != null) indicator.gameObject.SetActive(value);
        targetLock = value;
    }

    public void UpdateTargetHealthIndicator(float value)
    {
        if (targetHP != null) targetHP.fillAmount = value;
    }

    public IEnumerator CameraZoom(Camera cam, float value, bool zoomChange)
    {
        yield break;
    }

    /// <summary>Key group and objective targets: levels without a key group keep the authored key text.</summary>
    void PrepareKeyGroup() { }
}
