using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Boosters;

/// <summary>The money the player holds, in whole hundredths, for the pay buttons of the booster windows.</summary>
public interface IBoosterWallet
{
    long moneyInHundredths { get; }
}

/// <summary>
/// Base of every booster: one configuration record whose level picks the strength (<see cref="BoosterData.benefit"/>)
/// and the price. <see cref="ExecuteBooster"/> applies the effect at the level of this use; the manager counts the
/// use afterwards.
/// </summary>
public abstract class Booster : Component
{
    public BoosterData data = new();

    /// <summary>The benefit now and at the next level, as put into the level text.</summary>
    public string currentLevel = "", nextLevel = "";

    public virtual void ExecuteBooster() { }

    public virtual void UpdateUI() { }

    public void IncreaseAttempts() => data.IncreaseAttempts();

    /// <summary>The level text: with the next benefit while a next level exists, else the final-level text.</summary>
    public string GetMessage()
    {
        bool hasNext = data.Level < data.lastLevel;
        currentLevel = data.levelBenefits[data.Level].ToString(CultureInfo.InvariantCulture);
        nextLevel = hasNext ? data.levelBenefits[data.Level + 1].ToString(CultureInfo.InvariantCulture) : "";
        (string, object)[] args = [(BoosterTexts.CurrentLevelToken, currentLevel), (BoosterTexts.NextLevelToken, nextLevel)];
        return hasNext
            ? BoosterTexts.Translate(data._nextLevelInfoKey, data.nextLevelDescription, args)
            : BoosterTexts.Translate(data._finalLevelInfoKey, data.nextLevelDescriptionFinal, args);
    }

    public string GetTranslatedDescription() => BoosterTexts.Translate(data._descriptionKey, data.description);

    public Sprite iconSprite => new(data.icon);

    /// <summary>Whether the money held pays this level's price, compared in whole hundredths.</summary>
    public bool CanPay() => CanPay(runtime.Services.Get<IBoosterWallet>()?.moneyInHundredths ?? 0, data.price);

    /// <summary>A price in whole money units against a balance in hundredths: 5.00 pays 5, 4.99 does not.</summary>
    public static bool CanPay(long moneyInHundredths, int price) => moneyInHundredths >= price * 100L;
}

/// <summary>A booster offered on the timed button.</summary>
public abstract class ButtonBooster : Booster
{
    private ButtonBoostersManager? manager;

    /// <summary>The manager it is offered by: the one it sits under, else the registered one.</summary>
    public ButtonBoostersManager? Manager => manager is { IsDestroyed: false } m ? m : manager = GetComponentInParent<ButtonBoostersManager>() ?? runtime.Services.Get<ButtonBoostersManager>();

    /// <summary>The button window's contents for this booster.</summary>
    public override void UpdateUI()
    {
        BoostersEvents.ButtonBoostersAttemptsProgressBarUpdated.Publish(data.AttemptsFill());
        BoostersEvents.ButtonBoostersAttemptsCountTextUpdated.Publish(data.AttemptsText());
        // The first booster a player ever takes is free: no price and no video then.
        if ((Manager?.numberOfBoostersUsed ?? 0) != 0)
        {
            BoostersEvents.ButtonBoostersVideoIconActive.Publish(true);
            BoostersEvents.ButtonBoostersPayButtonActive.Publish(true);
        }
        else
        {
            BoostersEvents.ButtonBoostersPayButtonActive.Publish(false);
            BoostersEvents.ButtonBoostersVideoIconActive.Publish(false);
        }
        BoostersEvents.BoostersButtonTextUpdated.Publish(data._titleKey);
        BoostersEvents.ButtonBoostersButtonPayStateUpdated.Publish(CanPay());
        BoostersEvents.ButtonBoostersCoinsNeededTextUpdated.Publish(data.price);
        BoostersEvents.ButtonBoostersWindowTitleSpriteUpdated.Publish(data._iconKey);
        BoostersEvents.ButtonBoostersWindowTextUpdated.Publish(GetTranslatedDescription());
        BoostersEvents.ButtonBoostersWindowIconUpdated.Publish(iconSprite);
        BoostersEvents.ButtonBoostersCurrentLevelTextUpdated.Publish(data.Level + 1);
        BoostersEvents.ButtonBoostersLevelDescriptionTextUpdated.Publish(GetMessage());
        BoostersEvents.ButtonBoostersIconUpdated.Publish(iconSprite);
    }
}

/// <summary>A booster opened on demand (the token refill, the piggy bank).</summary>
public abstract class NonButtonBooster : Booster
{
    /// <summary>Publishes the window's contents and opens it.</summary>
    public override void UpdateUI()
    {
        BoostersEvents.NonButtonBoostersAttemptsProgressBarUpdated.Publish(data.AttemptsFill());
        BoostersEvents.NonButtonBoostersAttemptsCountTextUpdated.Publish(data.AttemptsText());
        if (!data.neverUsed)
        {
            BoostersEvents.NonButtonBoostersPayButtonActive.Publish(true);
            if (data.type == BoosterTypes.TokenRefill) BoostersEvents.NonButtonBoostersPlayAGameButtonActive.Publish(true);
            else BoostersEvents.NonButtonBoostersPayButtonActive.Publish(true);
            BoostersEvents.NonButtonBoostersVideoIconActive.Publish(true);
        }
        else
        {
            BoostersEvents.NonButtonBoostersFreeButtonOnlyActive.Publish(true);
            BoostersEvents.NonButtonBoostersVideoIconActive.Publish(false);
        }
        BoostersEvents.NonButtonBoostersVideoButtonTextUpdated.Publish("Free");
        BoostersEvents.NonButtonBoostersButtonPayStateUpdated.Publish(CanPay());
        BoostersEvents.NonButtonBoostersCoinsNeededTextUpdated.Publish(data.price);
        BoostersEvents.NonButtonBoostersWindowTitleSpriteUpdated.Publish(data._iconKey);
        BoostersEvents.NonButtonBoostersWindowIconUpdated.Publish(iconSprite);
        BoostersEvents.NonButtonBoostersWindowTextUpdated.Publish(GetTranslatedDescription());
        BoostersEvents.NonButtonBoostersCurrentLevelTextUpdated.Publish(data.Level + 1);
        BoostersEvents.NonButtonBoostersLevelDescriptionTextUpdated.Publish(GetMessage());
        BoostersEvents.NonButtonBoostersModalWindowActive.Publish(true);
    }
}
