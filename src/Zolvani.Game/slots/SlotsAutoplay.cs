using Zolvani.Engine;
using Zolvani.Game.Core;

namespace Zolvani.Game.Slots;

/// <summary>
/// The slot machine's part of the autoplay bot, for a player who watches every video (<see cref="VideoHabit.Always"/>):
/// it takes the extra spin a few seconds after its popup shows. Any other bot leaves the popup alone.
/// </summary>
public sealed class SlotsAutoplay : Component
{
    private float decideSeconds = 3f;
    private float offerSeenFor = -1f;

    protected override void OnEnable()
    {
        var profile = BotProfile.In(runtime);
        if (profile.videos != VideoHabit.Always) return;
        decideSeconds = profile.decideSeconds;
        SlotsEvents.ExtraSlotChancePopupActive.Listen(OnOffer);
    }

    protected override void OnDisable() => SlotsEvents.ExtraSlotChancePopupActive.Unlisten(OnOffer);

    private void OnOffer(bool shown) => offerSeenFor = shown ? 0f : -1f;

    protected override void Update()
    {
        if (offerSeenFor < 0f) return;
        offerSeenFor += Time.deltaTime;
        if (offerSeenFor < decideSeconds) return;
        offerSeenFor = -1f;
        SlotsEvents.ExtraSlotChancePopupActive.Publish(false);
        SlotsEvents.ClickedVideoForExtraSlotChance.Publish();
    }
}
