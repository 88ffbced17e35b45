using Zolvani.Engine;
using Zolvani.Game.Persistence;

namespace Quillo.Rembry;

/// <summary>The consent panel's process-wide accepted flag.</summary>
public interface IConsentFlag
{
    bool gdbrAccepted { get; set; }
}

/// <summary>The consent in the progress record: whether the player accepted it. A reset asks again.</summary>
public sealed class ConsentSave(IConsentFlag consent) : SaveSection<SerializableUserScore>(consent as EngineObject)
{
    public override IReadOnlyList<string> fields => [nameof(SerializableUserScore.gdbrAccepted)];

    public override void Write(SerializableUserScore record) => record.gdbrAccepted = consent.gdbrAccepted;

    public override void Read(SerializableUserScore record) => consent.gdbrAccepted = record.gdbrAccepted;

    public override void StartNewGame() => consent.gdbrAccepted = false;
}
