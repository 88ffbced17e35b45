using System.Globalization;
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Ui;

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
        UiEvents.ButtonBoostersAttemptsProgressBarUpdated.Publish(data.AttemptsFill());
        UiEvents.ButtonBoostersAttemptsCountTextUpdated.Publish(data.AttemptsText());
        // The first booster a player ever takes is free: no price and no video then.
        if ((Manager?.numberOfBoostersUsed ?? 0) != 0)
        {
            UiEvents.ButtonBoostersVideoIconActive.Publish(true);
            UiEvents.ButtonBoostersPayButtonActive.Publish(true);
        }
        else
        {
            UiEvents.ButtonBoostersPayButtonActive.Publish(false);
            UiEvents.ButtonBoostersVideoIconActive.Publish(false);
        }
        UiEvents.BoostersButtonTextUpdated.Publish(data._titleKey);
        UiEvents.ButtonBoostersButtonPayStateUpdated.Publish(CanPay());
        UiEvents.ButtonBoostersCoinsNeededTextUpdated.Publish(data.price);
        UiEvents.ButtonBoostersWindowTitleSpriteUpdated.Publish(data._iconKey);
        UiEvents.ButtonBoostersWindowTextUpdated.Publish(GetTranslatedDescription());
        UiEvents.ButtonBoostersWindowIconUpdated.Publish(iconSprite);
        UiEvents.ButtonBoostersCurrentLevelTextUpdated.Publish(data.Level + 1);
        UiEvents.ButtonBoostersLevelDescriptionTextUpdated.Publish(GetMessage());
        UiEvents.ButtonBoostersIconUpdated.Publish(iconSprite);
    }
}

/// <summary>A booster opened on demand (the token refill, the piggy bank).</summary>
public abstract class NonButtonBooster : Booster
{
    /// <summary>Publishes the window's contents and opens it.</summary>
    public override void UpdateUI()
    {
        UiEvents.NonButtonBoostersAttemptsProgressBarUpdated.Publish(data.AttemptsFill());
        UiEvents.NonButtonBoostersAttemptsCountTextUpdated.Publish(data.AttemptsText());
        if (!data.neverUsed)
        {
            UiEvents.NonButtonBoostersPayButtonActive.Publish(true);
            if (data.type == BoosterTypes.TokenRefill) UiEvents.NonButtonBoostersPlayAGameButtonActive.Publish(true);
            else UiEvents.NonButtonBoostersPayButtonActive.Publish(true);
            UiEvents.NonButtonBoostersVideoIconActive.Publish(true);
        }
        else
        {
            UiEvents.NonButtonBoostersFreeButtonOnlyActive.Publish(true);
            UiEvents.NonButtonBoostersVideoIconActive.Publish(false);
        }
        UiEvents.NonButtonBoostersVideoButtonTextUpdated.Publish("Free");
        UiEvents.NonButtonBoostersButtonPayStateUpdated.Publish(CanPay());
        UiEvents.NonButtonBoostersCoinsNeededTextUpdated.Publish(data.price);
        UiEvents.NonButtonBoostersWindowTitleSpriteUpdated.Publish(data._iconKey);
        UiEvents.NonButtonBoostersWindowIconUpdated.Publish(iconSprite);
        UiEvents.NonButtonBoostersWindowTextUpdated.Publish(GetTranslatedDescription());
        UiEvents.NonButtonBoostersCurrentLevelTextUpdated.Publish(data.Level + 1);
        UiEvents.NonButtonBoostersLevelDescriptionTextUpdated.Publish(GetMessage());
        UiEvents.NonButtonBoostersModalWindowActive.Publish(true);
    }
}
