/*
 * Pins down how a component gets a part it depends on. Need takes a ref to the component's own
 * field, prefers the part already there, falls back on the registered services and writes the
 * result back; a missing part is logged as an error by Need and as a warning by Want. The last
 * test follows the same rule through a real component, from its start to a published event.
 */
using Zolvani.Engine;
using Zolvani.Game.Core;
using Zolvani.Game.Playfield;

namespace Zolvani.Game.Tests.Core;

public sealed class DependenciesTests : CoreTestBase
{
    private sealed class Part : Component { }

    private sealed class User : Component
    {
        public Part? part;
    }

    public enum Given { Field, Service, Both, DestroyedFieldAndService, Neither }

    [Theory]
    [InlineData(Given.Field, "field")]
    [InlineData(Given.Service, "service")]
    [InlineData(Given.Both, "field")]                       // what the scene set comes first
    [InlineData(Given.DestroyedFieldAndService, "service")] // a destroyed part counts as none
    [InlineData(Given.Neither, null)]
    public void A_part_comes_from_the_field_the_scene_set_else_from_the_services_and_is_kept(Given given, string? expected)
    {
        var user = new GameObject("User").AddComponent<User>();
        var inField = new GameObject("Field Part").AddComponent<Part>();
        var inServices = new GameObject("Service Part").AddComponent<Part>();
        // Both parts exist in the scene in each case, so the Neither case also proves that a part
        // which is merely present is not picked up.
        if (given is Given.Field or Given.Both or Given.DestroyedFieldAndService) user.part = inField;
        if (given is Given.Service or Given.Both or Given.DestroyedFieldAndService) Runtime.Current.Services.Register(inServices);
        // The field still holds a C# reference after this, so the lookup has to recognise a
        // destroyed part and not just a null one.
        if (given == Given.DestroyedFieldAndService) EngineObject.DestroyImmediate(inField.gameObject);

        var found = user.Need(ref user.part, "nothing works");

        var want = expected switch { "field" => inField, "service" => inServices, _ => null };
        Assert.Same(want, found);
        // The ref argument is how the result is kept: in the Service case the field is null before
        // the call and holds inServices after it.
        Assert.Same(want, user.part);
        Assert.Equal(expected is null ? ["User on 'User' has no Part (none set by the scene or registered): nothing works."] : [], Errors);
    }

    [Fact]
    public void A_part_the_component_can_do_without_is_a_warning_when_missing()
    {
        var user = new GameObject("User").AddComponent<User>();

        Assert.Null(user.Want(ref user.part, "it only looks plainer"));

        Assert.Empty(Errors);
        Assert.Single(logs, l => l.level == LogLevel.Warning && l.message.Contains("has no Part") && l.message.EndsWith("it only looks plainer."));
    }

    [Fact]
    public void A_rainer_without_a_spawner_says_so_when_it_starts_and_its_rains_drop_nothing_without_failing()
    {
        LoadBusScene();
        var rainer = new GameObject("Coins Rainer").AddComponent<CoinsRainer>();
        // A spawner elsewhere in the scene is not searched for: only what the scene set or registered counts.
        new GameObject("Stray Spawner").AddComponent<CoinSpawner>();
        Runtime.Current.Frame(1f / 60f);
        Assert.Single(Errors, e => e.StartsWith("CoinsRainer on 'Coins Rainer' has no CoinSpawner"));

        PlayfieldEvents.MakeTokensRain.Publish(10, 1f, Zolvani.Game.Economy.ResourceSources.Test);
        // About 120 frames, so a failure that repeated per frame would add errors and break the
        // Single check below.
        Runtime.Current.RunFor(2f, 1f / 60f);

        Assert.Single(Errors);
        Assert.Null(rainer.coinSpawner);
    }
}
