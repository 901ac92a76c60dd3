using Stratojet.Engine;

namespace Stratojet.Game;

// The values the jet shows on the HUD and its low-value alerts.
public partial class GUIManager
{
    /// <summary>Shows the jet's health ratio (the argument is not used).</summary>
    public void UpdateHealth(int health)
    {
        if (healthLeft != null && player != null) healthLeft.fillAmount = player.healthRatio;
    }

    public void UpdateFuel(float fuel)
    {
        if (fuelLeft != null && player != null) fuelLeft.fillAmount = (1f / player.maxFuel) * fuel;
    }

    public void UpdateEnergyPoints(string points)
    {
        if (enpText != null) enpText.text = points;
    }

    public void UpdateKeys(int keys)
    {
        if (keysText != null) keysText.text = PairTexts.Of(keys, keysToPickup);
    }

    public void UpdateBulletsLeftBar(int bulletsLeft, int clipSize, float amount)
    {
        this.bulletsLeft!.fillAmount = (1f / clipSize) * bulletsLeft;
    }

    /// <summary>Reload progress 0..1 on the clip gauge.</summary>
    public void UpdateButtonsLeftBar(float amount)
    {
        if (bulletsLeft != null) bulletsLeft.fillAmount = amount;
    }

    public void LowFuelAlert(bool value) => LowValueAlert(fuelEffects, value);
    public void LowHealthAlert(bool value) => LowValueAlert(healthEffects, value);
    public void LowAmmoAlert(bool value) => LowValueAlert(ammoEffects, value);

    /// <summary>Blinks or stops a gauge, only while its object is shown.</summary>
    public void LowValueAlert(ImageEffects? tf, bool value)
    {
        if (tf == null || !tf.gameObject.activeInHierarchy) return;
        if (value) tf.StartBlinking(); else tf.StopBlinking();
    }
}
