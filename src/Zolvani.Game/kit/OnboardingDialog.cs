using Zolvani.Engine;
using Zolvani.Game.Ui;

namespace Quillo.Rembry;

/// <summary>
/// One dialog of the onboarding chain (terms, usage permission, welcome bonus): whether it wants to be shown now. Its
/// <see cref="Dialog"/> frame (the UI's <see cref="DialogBase"/>, set by whoever builds the dialog) shows and closes it;
/// <see cref="Rembry.ContinueOnboarding"/> walks the chain.
/// </summary>
public abstract class OnboardingDialog : Component
{
    public DialogBase? Dialog;

    public abstract bool ShouldShow();
}
